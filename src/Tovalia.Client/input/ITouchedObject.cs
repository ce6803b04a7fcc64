using Microsoft.Xna.Framework;

namespace Tovalia.Client;

/// <summary>A world object that reacts to the first touch. Positions are window pixels.</summary>
public interface ITouchedObject
{
    void TouchDown(Vector2 pos);
    void TouchUp(Vector2 pos);
    void TouchDrag(Vector2 pos);
}

/// <summary>A source of the movement direction and the short-tap signal.</summary>
public interface IController
{
    Vector2 GetAxis();
    bool GetTouch();
    float GetTouchTime();
}

/// <summary>Four-direction input: true while that direction is held.</summary>
public interface IInputMoveCross
{
    bool Up();
    bool Down();
    bool Left();
    bool Right();
}

/// <summary>Receives a click on a tile of the field (targeting).</summary>
public interface ITileClickReceiver
{
    void ClickTile(Vector2 worldPos);
}
