using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// One line above every window that answers an item action: what happened, or why it was refused, with its sound.
/// The windows lie over the floating texts, so the answer to a click in a window is shown here. Built on first use.
/// </summary>
public sealed class ItemNotice : Singleton<ItemNotice>
{
    public const float ShowSeconds = 2.6f;
    public const int SortOrder = 90;
    public static readonly Color DoneColor = new(236, 255, 226);
    public static readonly Color RefusedColor = new(255, 214, 200);

    public Label? label_;
    public SceneObject? plate_;
    private float left_;

    /// <summary>The line shown last (empty before any), and whether it was a refusal.</summary>
    public string Text { get; private set; } = "";
    public bool Refused { get; private set; }

    /// <summary>Shows <paramref name="japanese"/> translated and filled with <paramref name="args"/>, and plays its sound.</summary>
    public static void Show(string japanese, bool refused, params object[] args) =>
        (Instance ?? Create()).Set(Format(japanese, args), refused, refused ? ItemSounds.Refused : ItemSounds.Done);

    /// <summary>The same with a sound of the caller's choosing.</summary>
    public static void Show(int sound, string japanese, params object[] args) =>
        (Instance ?? Create()).Set(Format(japanese, args), false, sound);

    public static string Format(string japanese, params object[] args) =>
        args.Length == 0 ? UIWindows.Translate(japanese) : string.Format(System.Globalization.CultureInfo.InvariantCulture, UIWindows.Translate(japanese), args);

    private void Set(string text, bool refused, int sound)
    {
        Text = text;
        Refused = refused;
        Log.Write((refused ? "refused: " : "notice: ") + text);
        ItemSounds.Play(sound);
        if (label_.Alive())
        {
            label_.Text = text;
            label_.Color = refused ? RefusedColor : DoneColor;
        }
        plate_?.SetActive(true);
        left_ = ShowSeconds;
    }

    protected override void Update()
    {
        if (left_ <= 0) return;
        left_ -= Time.DeltaTime;
        if (left_ <= 0) plate_?.SetActive(false);
    }

    public bool Showing => plate_.Alive() && plate_.ActiveSelf;

    public static ItemNotice Create()
    {
        var canvas = UIWindows.Canvas("NoticeCanvas", SortOrder);
        var plate = UIFactory.Image("Notice", canvas.Transform, UIStyle.Current.Field, new Color(40, 28, 20, 220), new Vector2(820, 96));
        plate.Rect.SetAnchor(0.5f, 1f);
        plate.Rect.Pivot = new Vector2(0.5f, 1f);
        // Low on the screen, over the part of a window that shows the selection an action has just cleared.
        plate.Rect.AnchoredPosition = new Vector2(0, -420);
        plate.RaycastTarget = false;
        var label = UIFactory.Label("Text", plate.Transform, "", 36, TextAlign.MiddleCenter);
        label.Rect.Stretch(20, 6, 20, 6);
        label.AutoShrink = true;
        label.Wrap = false;
        label.ShadowColor = new Color(0, 0, 0, 180);
        label.RaycastTarget = false;
        plate.SceneObject.SetActive(false);
        var n = canvas.SceneObject.AddComponent<ItemNotice>();
        n.label_ = label;
        n.plate_ = plate.SceneObject;
        return n;
    }
}
