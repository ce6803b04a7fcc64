using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The command keys of the game screen that open windows: status, skills and craft toggle their window (opening
/// only over the bare field), and the bag window is told its key. The keys are the ones chosen in the settings.
/// </summary>
public sealed class GameShortcuts : Component
{
    protected override void Update()
    {
        if (UIManager.Instance is not { } ui) return;
        if (ui.itemMenu_.Alive()) ui.itemMenu_.toggleKey = KeyBindings.Get(eKeyAction.Bag);
        if (KeyBindings.Pressed(eKeyAction.Status)) Toggle(ui.StatusMenu_, ui.StatusMenu_?.IsOpen == true);
        else if (KeyBindings.Pressed(eKeyAction.Skills)) Toggle(ui.SkillMenu, ui.SkillMenu?.IsOpen == true);
        else if (KeyBindings.Pressed(eKeyAction.Craft)) Toggle(ui.craftMenu_, ui.craftMenu_?.IsOpen == true);
    }

    private static void Toggle(MenuActionMonoehaviour? window, bool open)
    {
        if (!window.Alive()) return;
        if (open) window.Close();
        else if (!GameWindows.AnyOpen()) window.Open();
    }
}
