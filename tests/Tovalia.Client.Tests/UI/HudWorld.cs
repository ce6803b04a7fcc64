using Microsoft.Xna.Framework;
using Tovalia.Client.Tests.Character;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client.Tests.UI;

/// <summary>
/// A headless game screen: one local player made by the character registry, and the interface the game scene
/// builds (HUD, floating texts, status bar, main menu), with the floating texts going to the real manager.
/// </summary>
internal sealed class HudWorld
{
    public PlayerWorld World { get; }
    public UIManager UI { get; }
    public HUDManager HUD => UI.HUDManager!;
    public MenuManager Menu => UI.menuManager!;
    public UIEffectManger UpLogs { get; }
    public HeadlessHost Host => World.Host;
    public CLPlayer Player => World.Player;

    public HudWorld(Action? beforeUI = null)
    {
        Screen.Width = 540;
        Screen.Height = 960;
        World = new PlayerWorld(registry: true);
        // The stand-in receiver of the character tests would take the texts first.
        World.UpLog.Enabled = false;
        beforeUI?.Invoke();
        UI = GameUIBuilder.Build();
        UpLogs = UIEffectManger.Instance!;
        Host.Step();
    }

    /// <summary>Fills HP and stamina to their maxima.</summary>
    public void Heal()
    {
        Player.HP = Player.HPMAX;
        Player.Stamina = Player.StaminaMax;
    }
}

/// <summary>A main-menu content that records what the menu asked of it.</summary>
internal sealed class RecordingContent(string name) : MenuAction
{
    public readonly List<string> Calls = new();
    public string Name => name;
    public override void Open() => Calls.Add("open");
    public override void Close() => Calls.Add("close");
}
