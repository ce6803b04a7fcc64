using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Lets server events (a town invitation) open the interface's common dialog. A button without an action only
/// closes the dialog.
/// </summary>
public sealed class TownDialogReceiver : Component, IDialogEventReceiver
{
    public void Open(string titleText, string mainText, IReadOnlyList<(string text, Action? action)> buttons)
    {
        if (UIManager.Instance?.CommonDialog is not { } dialog)
        {
            Log.Write("No common dialog in the scene: \"" + mainText.Replace("\n", " ") + "\" not shown.");
            return;
        }
        dialog.Open(titleText, mainText, buttons.Select(b => new ButtonParam(b.text, b.action)).ToList());
    }
}
