namespace Tovalia.Server.World;

/// <summary>
/// The looks a client can draw: faces and hair styles of the character creation scene, hair colours of the colour
/// table. 0 is the visual's own default for each, which the client draws too.
/// </summary>
public static class LookRules
{
    public const int FaceMax = 4;
    public const int HairMax = 8;
    /// <summary>Hair colours 1–5 have their own tint; higher indexes would only fall back to grey.</summary>
    public const int HairColorMax = 5;

    public static bool IsValid(byte face, byte hair, byte hairColor) =>
        face <= FaceMax && hair <= HairMax && hairColor <= HairColorMax;
}
