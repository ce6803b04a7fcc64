namespace Tovalia.Engine;

/// <summary>
/// Asks the desktop host to save the next drawn frame as a PNG. A request is served by the next draw, which may
/// come several updates later on a loaded machine (the fixed step catches up without drawing), so whoever must
/// know the file exists waits on <see cref="Capture"/>'s task rather than on frames or time.
/// </summary>
public static class Screenshots
{
    private static readonly List<ScreenshotRequest> requests_ = new();

    public static void Request(string path) => Capture(path);

    /// <summary>Completes with true once the PNG is written, false when writing failed (the host logs why).</summary>
    public static Task<bool> Capture(string path)
    {
        var request = new ScreenshotRequest(path);
        lock (requests_) requests_.Add(request);
        return request.Written;
    }

    /// <summary>Requests not served yet.</summary>
    public static int Pending
    {
        get { lock (requests_) return requests_.Count; }
    }

    internal static ScreenshotRequest[] TakeRequests()
    {
        lock (requests_)
        {
            if (requests_.Count == 0) return [];
            var a = requests_.ToArray();
            requests_.Clear();
            return a;
        }
    }
}

internal sealed class ScreenshotRequest(string path)
{
    private readonly TaskCompletionSource<bool> written_ = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Path { get; } = path;
    public Task<bool> Written => written_.Task;
    public void Complete(bool ok) => written_.TrySetResult(ok);
}
