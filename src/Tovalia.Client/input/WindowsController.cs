using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Desktop controller: the "Horizontal" and "Vertical" key axes and the left mouse button.</summary>
public sealed class WindowsController : IController
{
    public Vector2 GetAxis() => new(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
    public bool GetTouch() => Input.GetMouseButton(0);
    public float GetTouchTime() => throw new NotImplementedException("The desktop controller keeps no touch time.");
}
