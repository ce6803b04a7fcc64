using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Tovalia.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. The mouse's left button is finger 0. Positions are window pixels, y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What a host read from its devices for one frame.</summary>
public sealed class RawInput
{
    public Vector2 PointerPosition;
    public bool PrimaryDown;
    public bool SecondaryDown;
    public float ScrollDelta;
    public readonly HashSet<Keys> KeysDown = new();
    public string Text = "";
    /// <summary>Extra fingers beyond the mouse (scripted multi-touch), by id.</summary>
    public readonly Dictionary<int, Vector2> ExtraFingers = new();

    public void CopyFrom(RawInput other)
    {
        PointerPosition = other.PointerPosition;
        PrimaryDown = other.PrimaryDown;
        SecondaryDown = other.SecondaryDown;
        ScrollDelta = other.ScrollDelta;
        KeysDown.Clear();
        KeysDown.UnionWith(other.KeysDown);
        Text = other.Text;
        ExtraFingers.Clear();
        foreach (var kv in other.ExtraFingers) ExtraFingers[kv.Key] = kv.Value;
    }
}

/// <summary>
/// Input of the current frame: touches (the mouse is the first), keys, the "Horizontal" and "Vertical"
/// axes from WASD and the arrow keys, typed text and the mouse wheel. Each world has its own; with none in the
/// flow, reads see an idle device.
/// </summary>
public static class Input
{
    private static readonly InputState unbound_ = new();
    private static readonly int slot_ = Runtime.NewLocalSlot();

    private static InputState S => Runtime.Current is { } rt ? rt.Local(slot_, static () => new InputState()) : unbound_;

    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseScrollDelta => S.MouseScrollDelta;
    public static string InputString => S.InputString;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static bool GetKey(Keys key) => S.GetKey(key);
    public static bool GetKeyDown(Keys key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Keys key) => S.GetKeyUp(key);

    /// <summary>The keys that went down this frame (none while a text field has the keyboard), for key rebinding.</summary>
    public static IReadOnlyCollection<Keys> KeysPressed => S.KeysPressed;

    /// <summary>A text field has focus and takes the keys.</summary>
    public static bool KeyboardCaptured => S.KeyboardCaptured;

    internal static void CaptureKeyboard(IKeyboardFocus field) => S.CaptureKeyboard(field);
    internal static void ReleaseKeyboard(IKeyboardFocus field) => S.ReleaseKeyboard(field);
    internal static bool TextKey(Keys key) => S.TextKey(key);
    internal static bool TextKeyDown(Keys key) => S.TextKeyDown(key);

    /// <summary>Button 0 is the left (primary) button, 1 the right.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>−1, 0 or 1 for "Horizontal" (A/D, left/right) and "Vertical" (S/W, down/up).</summary>
    public static float GetAxisRaw(string axis) => S.GetAxisRaw(axis);
    public static float GetAxis(string axis) => S.GetAxisRaw(axis);

    /// <summary>Takes the devices' state for a new frame. Called by the host before the frame runs.</summary>
    public static void BeginFrame(RawInput raw) => S.BeginFrame(raw);

    /// <summary>Forgets all state (tests).</summary>
    public static void Reset() => S.Reset();
}

/// <summary>One world's devices as of its current frame (see <see cref="Input"/>).</summary>
internal sealed class InputState
{
    private readonly HashSet<Keys> down_ = new();
    private readonly HashSet<Keys> pressed_ = new();
    private readonly HashSet<Keys> released_ = new();
    private readonly List<Touch> touches_ = new();
    private readonly Dictionary<int, Vector2> lastFingers_ = new();
    private bool primary_, primaryLast_, secondary_, secondaryLast_;
    private Vector2 pointer_, pointerLast_;

    public Vector2 MousePosition => pointer_;
    public float MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";

    public int TouchCount => touches_.Count;
    public Touch GetTouch(int index) => touches_[index];
    public IReadOnlyList<Touch> Touches => touches_;

    // While a text field has the keyboard, the keys are typing: the game's queries read every key as up, so a
    // letter typed into a chat line or a sign does not also walk the player or fire a command. Only the focused
    // field reads the keys, through the Text* queries.
    public bool GetKey(Keys key) => !KeyboardCaptured && down_.Contains(key);
    public bool GetKeyDown(Keys key) => !KeyboardCaptured && pressed_.Contains(key);
    public bool GetKeyUp(Keys key) => !KeyboardCaptured && released_.Contains(key);

    /// <summary>The keys that went down this frame (none while a text field has the keyboard), for key rebinding.</summary>
    public IReadOnlyCollection<Keys> KeysPressed => KeyboardCaptured ? Array.Empty<Keys>() : pressed_;

    /// <summary>A text field has focus and takes the keys.</summary>
    public bool KeyboardCaptured => textFocus_ is { HoldsKeyboard: true };

    private IKeyboardFocus? textFocus_;

    /// <summary>The focused field gives and takes back the keyboard.</summary>
    internal void CaptureKeyboard(IKeyboardFocus field) => textFocus_ = field;
    internal void ReleaseKeyboard(IKeyboardFocus field) { if (textFocus_ == field) textFocus_ = null; }

    /// <summary>The keys for the field that has the keyboard, unfiltered.</summary>
    internal bool TextKey(Keys key) => down_.Contains(key);
    internal bool TextKeyDown(Keys key) => pressed_.Contains(key);

    /// <summary>Button 0 is the left (primary) button, 1 the right.</summary>
    public bool GetMouseButton(int button) => button == 0 ? primary_ : button == 1 && secondary_;
    public bool GetMouseButtonDown(int button) => button == 0 ? primary_ && !primaryLast_ : button == 1 && secondary_ && !secondaryLast_;
    public bool GetMouseButtonUp(int button) => button == 0 ? !primary_ && primaryLast_ : button == 1 && !secondary_ && secondaryLast_;

    /// <summary>−1, 0 or 1 for "Horizontal" (A/D, left/right) and "Vertical" (S/W, down/up).</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Dir(Keys.D, Keys.Right) - Dir(Keys.A, Keys.Left),
        "Vertical" => Dir(Keys.W, Keys.Up) - Dir(Keys.S, Keys.Down),
        _ => 0f,
    };

    public float GetAxis(string axis) => GetAxisRaw(axis);

    private float Dir(Keys a, Keys b) => !KeyboardCaptured && (down_.Contains(a) || down_.Contains(b)) ? 1f : 0f;

    /// <summary>Takes the devices' state for a new frame. Called by the host before the frame runs.</summary>
    public void BeginFrame(RawInput raw)
    {
        pressed_.Clear();
        released_.Clear();
        foreach (var k in raw.KeysDown) if (!down_.Contains(k)) pressed_.Add(k);
        foreach (var k in down_) if (!raw.KeysDown.Contains(k)) released_.Add(k);
        down_.Clear();
        down_.UnionWith(raw.KeysDown);

        primaryLast_ = primary_;
        secondaryLast_ = secondary_;
        pointerLast_ = pointer_;
        primary_ = raw.PrimaryDown;
        secondary_ = raw.SecondaryDown;
        pointer_ = raw.PointerPosition;
        MouseScrollDelta = raw.ScrollDelta;
        InputString = raw.Text;

        touches_.Clear();
        if (primary_ || primaryLast_)
        {
            var delta = pointer_ - pointerLast_;
            var phase = primary_ && !primaryLast_ ? TouchPhase.Began
                : !primary_ ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches_.Add(new Touch(0, pointer_, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
        }
        foreach (var (id, pos) in raw.ExtraFingers)
        {
            var had = lastFingers_.TryGetValue(id, out var last);
            var delta = had ? pos - last : Vector2.Zero;
            touches_.Add(new Touch(id, pos, delta, !had ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        foreach (var (id, last) in lastFingers_)
            if (!raw.ExtraFingers.ContainsKey(id)) touches_.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        lastFingers_.Clear();
        foreach (var kv in raw.ExtraFingers) lastFingers_[kv.Key] = kv.Value;
    }

    /// <summary>Forgets all state (tests).</summary>
    public void Reset()
    {
        down_.Clear(); pressed_.Clear(); released_.Clear(); touches_.Clear(); lastFingers_.Clear();
        textFocus_ = null;
        primary_ = primaryLast_ = secondary_ = secondaryLast_ = false;
        pointer_ = pointerLast_ = Vector2.Zero;
        MouseScrollDelta = 0;
        InputString = "";
    }
}
