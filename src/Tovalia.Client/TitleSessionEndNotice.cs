using Network;

namespace Tovalia.Client;

/// <summary>Turns the server's reason for ending a session into the notice the next title shows.</summary>
public sealed class TitleSessionEndNotice : ISessionEndNotice
{
    public static readonly TitleSessionEndNotice Instance = new();

    public void Post(byte reason)
    {
        switch (reason)
        {
            case SessionEndEvent.ReplacedByAnotherLogin: TitleNotice.Post(TitleNotice.ReplacedTitle, TitleNotice.ReplacedText); break;
            case SessionEndEvent.SaveFailed: TitleNotice.Post(TitleNotice.SaveFailedTitle, TitleNotice.SaveFailedText); break;
            case SessionEndEvent.RemovedByOperator: TitleNotice.Post(TitleNotice.RemovedTitle, TitleNotice.RemovedText); break;
        }
    }

    public bool Pending => TitleNotice.Pending;
}
