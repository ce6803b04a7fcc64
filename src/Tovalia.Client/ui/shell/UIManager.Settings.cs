namespace Tovalia.Client;

public sealed partial class UIManager
{
    /// <summary>The settings window, the main menu's last content.</summary>
    public SettingsMenu? SettingsMenu_;
}
