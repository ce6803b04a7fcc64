using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// On the title the player was sent back to, says that the connection to the server was lost. The network manager
/// raises the notice when it gives a connection up; the first title scene that starts afterwards shows it once.
/// </summary>
public sealed class LinkLostNotice : Component
{
    public const string Text = "サーバーとの接続が切れました。タイトルに戻ります。";

    private static volatile bool pending_;

    /// <summary>The dialog it opens; set by the scene's builder.</summary>
    public CommonDialog? dialog_;

    /// <summary>True while a lost connection has not been told yet.</summary>
    public static bool Pending => pending_;

    internal static void Raise() => pending_ = true;

    /// <summary>A new connection makes an untold loss of an older one moot.</summary>
    internal static void Clear() => pending_ = false;

    protected override void Start()
    {
        if (!pending_ || dialog_ is null) return;
        pending_ = false;
        dialog_.Open(TitleScenes.ManteTitle, Text, [new ButtonParam("OK", () => { })]);
    }
}
