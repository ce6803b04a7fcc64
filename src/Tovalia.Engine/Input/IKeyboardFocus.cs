namespace Tovalia.Engine;

/// <summary>What takes the keys while it has focus (a text field), so Input need not know the UI toolkit.</summary>
internal interface IKeyboardFocus
{
    /// <summary>Alive, focused and shown: the keys go to it and not to the game.</summary>
    bool HoldsKeyboard { get; }
}
