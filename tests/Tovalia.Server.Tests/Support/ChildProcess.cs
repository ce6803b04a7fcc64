using System.Diagnostics;

namespace Tovalia.Server.Tests.Support;

internal static class ChildProcess
{
    /// <summary>Kills <paramref name="process"/> with everything it started, waits for it and releases it.</summary>
    public static async Task EndAsync(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already released: nothing left to end.
        }
        process.Dispose();
    }
}
