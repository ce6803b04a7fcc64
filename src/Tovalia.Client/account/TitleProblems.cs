using System.Globalization;

namespace Tovalia.Client;

/// <summary>
/// The title's answers to an embedded world that cannot start: the game already running on this data folder, or a
/// database that cannot be read (named with its error, with the offer of a new world that keeps the old file).
/// </summary>
public static class TitleProblems
{
    public const string RunningTitle = "ゲームはすでに起動しています";
    public const string RunningText = "このデータフォルダーのワールドは別のプログラムが使っています。そちらを終了してから、もう一度お試しください。";
    public const string UnreadableTitle = "ワールドのデータを読み込めません";
    public const string UnreadableText = "ファイル {0} を読み込めませんでした（{1}）。ファイルはそのまま残っています。古いファイルを別の名前で残して、新しいワールドを始めることができます。";
    public const string NewWorldButton = "新しいワールド";

    /// <summary>Opens <paramref name="dialog"/> for the world's problem; false when the start failed for another reason.</summary>
    public static bool Show(CommonDialog? dialog, WorldStart? start, Action back, Action newWorld)
    {
        if (dialog is null || start is null || !ClientSettings.UseEmbeddedServer) return false;
        switch (start.Kind)
        {
            case WorldStartKind.AlreadyRunning:
                dialog.Open(RunningTitle, RunningText, [new ButtonParam("OK", back)]);
                return true;
            case WorldStartKind.DatabaseUnreadable:
                var text = string.Format(CultureInfo.InvariantCulture, UIWindows.Translate(UnreadableText), start.DatabasePath, start.Detail);
                dialog.Open(UnreadableTitle, text, [new ButtonParam(NewWorldButton, newWorld), new ButtonParam("閉じる", back)]);
                return true;
            default:
                return false;
        }
    }
}
