namespace Tovalia.Shared;

/// <summary>An opaque-by-default RGBA colour in bytes, so Shared stays free of any graphics library.</summary>
public readonly record struct GameColor(byte R, byte G, byte B, byte A = 255);
