using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// The map window (M, or the key chosen in the settings): the loaded chunks' ground around the player, north up,
/// with towns, enemies and other players nearby, and the player's tile coordinates. Repainted twice a second
/// while open; Escape or the key again closes it.
/// </summary>
public sealed class Minimap : Component
{
    public const float RefreshSeconds = 0.5f;

    public SceneObject? windowObj_;
    public TweenAnimation? openAnime_;
    public Image? mapImage_;
    public Label? coordinates_;
    public Button? close_;

    private readonly MinimapPainter painter_ = new();
    private readonly WindowCloser closer_ = new();
    private float sinceRefresh_;

    public bool IsOpen => windowObj_.Alive() && windowObj_.ActiveSelf;
    public MinimapPainter Painter => painter_;

    protected override void Awake()
    {
        windowObj_?.SetActive(false);
        openAnime_?.SetUp();
        if (mapImage_.Alive()) mapImage_.Sprite = new Sprite(painter_.Texture, pixelsPerUnit: 1f, name: "Minimap");
        close_?.OnClick.AddListener(Close);
    }

    public void Open()
    {
        closer_.Opened();
        SoundManager.Instance?.PlayeSE(7);
        Refresh();
        windowObj_?.SetActive(true);
        openAnime_?.Play();
    }

    public void Close()
    {
        if (!IsOpen || closer_.Closing) return;
        SoundManager.Instance?.PlayeSE(8);
        closer_.Close(windowObj_, openAnime_);
    }

    protected override void Update()
    {
        if (openAnime_ is not { Playing: true })
        {
            if (KeyBindings.Pressed(eKeyAction.Map))
            {
                if (IsOpen) Close();
                else if (!GameWindows.AnyOpen(this)) Open();
                return;
            }
            if (IsOpen && Input.GetKeyDown(Keys.Escape)) Close();
        }
        if (!IsOpen) return;
        sinceRefresh_ += Time.DeltaTime;
        if (sinceRefresh_ >= RefreshSeconds) Refresh();
    }

    /// <summary>Repaints the map from the field and the characters as they stand now.</summary>
    public void Refresh()
    {
        sinceRefresh_ = 0;
        if (FieldManager.Instance is not { } field) return;
        var player = CharacterManager.Instance?.Player.OrNull();
        var at = player?.CashPos ?? field.CurrentTilePos;
        Point TileOf(Vector2 world) => field.GetCurrentTilePosByWorldPos(world);
        var others = CharacterManager.Instance?.OtherPlayerList.Where(o => o.Alive()).Select(o => TileOf(o.Transform.Position)).ToList() ?? [];
        var enemies = EnemyManager.Instance?.Enemies.Where(e => e.Alive()).Select(e => TileOf(e.Transform.Position)).ToList() ?? [];
        var towns = field.TileMaps.Where(m => m.Alive()).SelectMany(m => m.FieldObjects).Where(o => o.Alive() && o.IsTown).Select(o => o.Pos).ToList();
        painter_.Paint(field, new MinimapPainter.Marks(at, others, enemies, towns));
        if (coordinates_.Alive())
            coordinates_.Text = string.Format(CultureInfo.InvariantCulture, "X {0}   Y {1}", at.X, at.Y);
    }
}
