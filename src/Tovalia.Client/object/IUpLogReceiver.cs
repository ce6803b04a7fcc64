using Microsoft.Xna.Framework;

namespace Tovalia.Client;

/// <summary>Shows a rising line of text at a world position (the HUD's floating texts).</summary>
public interface IUpLogReceiver
{
    void CreateUpLog(Vector2 worldPos, string text, Color color);
}
