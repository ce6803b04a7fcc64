using Microsoft.Extensions.Logging;

namespace Tovalia.Server.Hosting;

/// <summary>
/// Where one server's log goes: into <see cref="ServerOptions.LogSink"/> when a client embeds it, otherwise to its console
/// and to <see cref="FileName"/> in its data folder. One instance per start, so every attempt's host shares one file.
/// </summary>
internal sealed class ServerLog : IDisposable
{
    public const string FileName = "server.log";

    private readonly ServerOptions options_;
    private readonly object gate_ = new();
    private readonly ILoggerFactory boot_;
    private StreamWriter? file_;

    public ServerLog(ServerOptions options)
    {
        options_ = options;
        if (options.LogSink is null) file_ = OpenFile(options.DataDirectory);
        boot_ = LoggerFactory.Create(Configure);
        Boot = boot_.CreateLogger("Tovalia.Server.Hosting");
    }

    /// <summary>For lines from before a host exists: a retried port, bad table rows, an unreadable key file.</summary>
    public ILogger Boot { get; }

    public void Configure(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        if (options_.LogSink is { } sink)
            logging.AddProvider(new LineLoggerProvider(line => sink("server " + line), timestamps: false));
        else
        {
            logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            logging.AddProvider(new LineLoggerProvider(WriteFile, timestamps: true));
        }
        logging.SetMinimumLevel(options_.LogLevel);
        logging.AddFilter("Orleans", LogLevel.Warning);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("Polly", LogLevel.Warning);
        logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        ClusterTuning.FilterLogs(logging);
        options_.ConfigureLogging?.Invoke(logging);
    }

    private void WriteFile(string line)
    {
        lock (gate_)
        {
            try { file_?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { file_ = null; }
        }
    }

    private static StreamWriter? OpenFile(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var stream = new FileStream(Path.Combine(directory, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the console still has every line
        }
    }

    public void Dispose()
    {
        boot_.Dispose();
        lock (gate_)
        {
            file_?.Dispose();
            file_ = null;
        }
    }
}
