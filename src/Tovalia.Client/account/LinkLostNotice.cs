using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// On the title the player was sent back to, says that the connection to the server was lost. The network manager
/// keeps the notice when it gives a connection up (<see cref="NetworkManager.TakeLinkLostNotice"/>); the first title
/// scene that starts afterwards shows it once.
/// </summary>
public sealed class LinkLostNotice : Component
{
    public const string Text = "サーバーとの接続が切れました。";

    /// <summary>The dialog it opens; set by the scene's builder.</summary>
    public CommonDialog? dialog_;

    protected override void Start()
    {
        if (dialog_ is null || NetworkManager.Instance?.TakeLinkLostNotice() != true) return;
        dialog_.Open(TitleScenes.ManteTitle, Text, [new ButtonParam("OK", () => { })]);
    }
}
