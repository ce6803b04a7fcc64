using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// A scene label that carries a fixed Japanese text translates itself when it starts. Windows built in code set
/// their captions through <see cref="UIWindows.Translate"/> as they build them; this is for a label whose text is
/// written into the scene as it stands, so it needs no code of its own.
/// </summary>
public sealed class LocalizeText : Component
{
    protected override void Start()
    {
        if (GetComponent<Label>() is not { } label) return;
        LocalizeSystem.Instance?.SetTranslate(label.Text, text => label.Text = text);
    }
}
