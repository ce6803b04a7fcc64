/*
 * Runs ServerLog in its two modes, with a sink and with a file, and compares the exact text that
 * comes out. Lines enter both through a logger factory set up by Configure and through the log's
 * own Boot logger.
 */
using Microsoft.Extensions.Logging;
using Tovalia.Server.Hosting;

namespace Tovalia.Server.Tests;

/// <summary>The server's log goes into the embedding client's sink, or into its own file when it runs alone.</summary>
public class ServerLogTests
{
    private static string TempDir() => Directory.CreateTempSubdirectory("tovalia-log-").FullName;

    [Fact]
    public void Embedded_lines_go_to_the_sink_with_their_source_and_no_file_is_written()
    {
        var dir = TempDir();
        var lines = new List<string>();
        var options = new ServerOptions { DataDirectory = dir, LogSink = lines.Add, LogLevel = LogLevel.Warning };
        // The usings unwind in reverse, so the factory is disposed before the log it writes to.
        using (var log = new ServerLog(options))
        using (var factory = LoggerFactory.Create(log.Configure))
        {
            factory.CreateLogger("Tovalia.Server.Gateway.Session").LogWarning("closed {Id}", 7);
            factory.CreateLogger("Tovalia.Server.Gateway.Session").LogInformation("below the level");
            log.Boot.LogWarning("{Line}", "a bad row");
        }
        // Comparing the whole list also proves that the information line was dropped at the
        // Warning level.
        Assert.Equal(["server warn Tovalia.Server.Gateway.Session: closed 7", "server warn Tovalia.Server.Hosting: a bad row"], lines);
        Assert.False(File.Exists(Path.Combine(dir, ServerLog.FileName)));
    }

    [Fact]
    public void A_standalone_server_appends_its_lines_and_exceptions_to_its_file()
    {
        var dir = TempDir();
        var options = new ServerOptions { DataDirectory = dir };
        using (var log = new ServerLog(options))
        using (var factory = LoggerFactory.Create(log.Configure))
            factory.CreateLogger("Tovalia.Server.World").LogError(new InvalidOperationException("boom"), "tick failed");
        // Opens the same directory a second time, to show that a new start appends to the file.
        using (var log = new ServerLog(options))
            log.Boot.LogWarning("second start");

        var text = File.ReadAllText(Path.Combine(dir, ServerLog.FileName));
        // Without the multiline option ^ matches only at the start of the text, so the first run's
        // line must still open the file after the second start.
        Assert.Matches(@"^\d\d:\d\d:\d\d fail Tovalia.Server.World: tick failed\r?\nSystem.InvalidOperationException: boom", text);
        Assert.Contains("warn Tovalia.Server.Hosting: second start", text);
    }
}
