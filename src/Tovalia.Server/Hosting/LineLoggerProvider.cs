using Microsoft.Extensions.Logging;

namespace Tovalia.Server.Hosting;

/// <summary>
/// The server's log as plain lines into a writer the host chooses (the embedding client's log, the server's own file):
/// "[time ]level category: message", with an exception's text on the lines after it.
/// </summary>
public sealed class LineLoggerProvider(Action<string> write, bool timestamps) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, write, timestamps);

    public void Dispose() { }

    private sealed class LineLogger(string category, Action<string> write, bool timestamps) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{(timestamps ? DateTime.Now.ToString("HH:mm:ss ") : "")}{Level(logLevel)} {category}: {formatter(state, exception)}";
            write(exception is null ? line : line + Environment.NewLine + exception);
        }

        // The console logger's short names, so the file and the console read alike.
        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
