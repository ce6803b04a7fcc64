namespace Tovalia.Client;

/// <summary>
/// What the next title screen must tell the player about how the last session ended (another login took the
/// character, the account record could not be saved). Lives outside the scenes because the title is loaded anew.
/// </summary>
public static class TitleNotice
{
    public const string ReplacedTitle = "別の場所からログインされました";
    public const string ReplacedText = "このキャラクターが別の場所からログインしたため、こちらの接続を終了しました。";
    public const string RecordNotSavedTitle = "アカウントの記録を保存できませんでした";
    public const string RecordNotSavedText = "データフォルダーに書き込めませんでした。空き容量と書き込みの権限を確認してください。このままでは、次に起動したときに今のアカウントで続けられないことがあります。";
    public const string SaveFailedTitle = "保存できませんでした";
    public const string SaveFailedText = "キャラクターの状態を保存できなかったため、接続を終了しました。もう一度スタートすると、保存されている状態から続けられます。";

    public const string RemovedTitle = "運営により切断されました";
    public const string RemovedText = "このワールドの運営者が接続を切断しました。理由はチャットに表示されています。";

    private static (string Title, string Text)? pending_;

    /// <summary>Fixed Japanese texts (translated when shown); a later notice replaces an earlier one.</summary>
    public static void Post(string title, string text) => pending_ = (title, text);

    public static (string Title, string Text)? Take()
    {
        var p = pending_;
        pending_ = null;
        return p;
    }

    public static bool Pending => pending_ is not null;
}
