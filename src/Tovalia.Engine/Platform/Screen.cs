namespace Tovalia.Engine;

/// <summary>Window size in pixels, set by the host; each world has its own.</summary>
public static class Screen
{
    /// <summary>The current world's size, if a world runs in this flow (the runtime installs the lookup).</summary>
    internal static Func<ScreenSize?> CurrentWorld = static () => null;

    /// <summary>Used while no world runs in the flow, and copied into the next world made.</summary>
    internal static readonly ScreenSize Unbound = new() { Width = 540, Height = 960 };

    private static ScreenSize Size => CurrentWorld() ?? Unbound;

    public static int Width
    {
        get => Size.Width;
        set => Size.Width = value;
    }

    public static int Height
    {
        get => Size.Height;
        set => Size.Height = value;
    }
}

internal sealed class ScreenSize
{
    public int Width;
    public int Height;

    public ScreenSize Copy() => new() { Width = Width, Height = Height };
}
