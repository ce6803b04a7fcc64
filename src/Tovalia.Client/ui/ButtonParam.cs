namespace Tovalia.Client;

/// <summary>One button of the common dialog: its caption and what runs once the dialog has closed.</summary>
public sealed class ButtonParam
{
    public string text = "";
    public Action action = () => { };

    public ButtonParam() { }

    public ButtonParam(string text, Action? action = null)
    {
        this.text = text;
        this.action = action ?? (() => { });
    }
}
