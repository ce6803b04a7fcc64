namespace Tovalia.Engine;

/// <summary>Window size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
}
