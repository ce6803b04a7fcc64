using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The virtual stick: a one-finger drag gives the unit direction from where the finger went down to where it is
/// now, and a touch shorter than 0.3 seconds raises the tap signal. A frame with no touch, or with two or more,
/// resets everything.
/// </summary>
public sealed class SmartPhoneController : Component, IController
{
    public const double TAP_TIME = 0.3;

    // Kept in double seconds of the runtime's clock: a float of the absolute time cannot tell 0.3 s from 0.29999 s.
    private double startTime;
    private bool touchEvent;
    private Vector2 move = Vector2.Zero;
    private Vector2 start = Vector2.Zero;
    private bool touchStart = true;
    private Vector2 current;
    private bool tracking_;

    public Vector2 GetAxis() => move;
    public bool GetTouch() => touchEvent;
    public float GetTouchTime() => throw new NotImplementedException("The stick keeps no touch time.");

    /// <summary>A finger is being tracked as the stick (for drawing its base and knob).</summary>
    public bool IsTracking => touchStart && tracking_;
    public Vector2 StartPosition => start;
    public Vector2 CurrentPosition => current;

    protected override void Update() => Process(Input.Touches, Runtime.Current!.Clock.Now, InputObjectSender.IsUGUIHit);

    /// <summary>One frame of the stick with the frame's touches at real time <paramref name="now"/>.</summary>
    public void Process(IReadOnlyList<Touch> touches, double now, Func<Vector2, bool> overUI)
    {
        if (touches.Count != 1)
        {
            touchEvent = false;
            touchStart = false;
            move = Vector2.Zero;
            start = Vector2.Zero;
            tracking_ = false;
            return;
        }
        var touch = touches[0];
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (overUI(touch.Position)) return;
                touchStart = true;
                startTime = now;
                start = touch.Position;
                current = touch.Position;
                tracking_ = true;
                break;
            case TouchPhase.Moved:
                if (!touchStart) return;
                current = touch.Position;
                // Window pixels run downward; the stick's axis, like the world, points up.
                var d = new Vector2(touch.Position.X - start.X, start.Y - touch.Position.Y);
                move = d == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(d);
                break;
            case TouchPhase.Ended:
                if (!touchStart) return;
                // Whole milliseconds, so frame-time noise cannot move a tap across the limit.
                if (Math.Round((now - startTime) * 1000.0) < TAP_TIME * 1000.0) touchEvent = true;
                touchStart = false;
                tracking_ = false;
                break;
        }
    }
}
