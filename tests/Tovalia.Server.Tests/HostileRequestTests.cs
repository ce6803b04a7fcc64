using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Network;
using Tovalia.Server.Hosting;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>A server that remembers every error it logs, with request limits out of the way.</summary>
public sealed class LoggedErrorsServer : ServerFixture
{
    public ConcurrentQueue<string> Errors { get; } = new();

    protected override void Configure(ServerOptions options)
    {
        options.MaxTilesPerSecond = 100_000;
        options.Gateway.RequestBurst = 1000;
        options.Gateway.RequestsPerSecond = 1000;
        options.ConfigureLogging = b => b.AddProvider(new ErrorSink(Errors));
    }

    private sealed class ErrorSink(ConcurrentQueue<string> errors) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error) errors.Enqueue(formatter(state, exception) + (exception is null ? "" : " — " + exception));
        }
    }
}

/// <summary>
/// Every request of the protocol, well-formed but full of hostile values (extreme numbers, UUIDs that are nobody's,
/// empty, huge and control-character texts, lists of odd lengths), from a logged-in player. Each one is answered or
/// ends only its own session; no handler fails, and everyone else keeps being served.
/// </summary>
public sealed class HostileRequestTests(LoggedErrorsServer server) : IClassFixture<LoggedErrorsServer>
{
    public static TheoryData<string> Requests()
    {
        var data = new TheoryData<string>();
        foreach (var t in PacketRegistry.MessageTypes)
        {
            if (t.GetConstructor(Type.EmptyTypes) is null || Activator.CreateInstance(t) is not Packet p) continue;
            if (PacketRegistry.CreateRequest(p.ID)?.GetType() == t) data.Add(t.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Hostile_values_are_refused_without_harm(string requestType)
    {
        var type = PacketRegistry.MessageTypes.Single(t => t.Name == requestType);
        var random = HostileValues.Seeded(requestType);
        var (bad, _, _) = await server.NewPlayerAsync();
        await using var _b = bad;
        for (int i = 0; i < 16 && !bad.Closed; i++)
        {
            var packet = (Packet)Activator.CreateInstance(type)!;
            HostileValues.Fill(packet, random, 0);
            byte[] frame;
            try
            {
                frame = PacketFrame.Encode(packet);
            }
            catch (ArgumentException)
            {
                continue;   // too large for one frame: a client cannot send it at all
            }
            await bad.SendRawAsync(frame);
        }

        // Still answering, or closed: never stuck.
        var answered = bad.RequestAsync<WorldInfoRes>(new WorldInfo());
        var closed = bad.WaitClosedAsync();
        Assert.True(await Task.WhenAny(answered, closed) is var first && (first == closed ? await closed : answered.IsCompletedSuccessfully),
            $"{requestType}: the session neither answered nor closed");

        var (good, _, _) = await server.NewPlayerAsync();
        await using var _g = good;
        Assert.True((await good.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 1, posY = 1 })).stamina > 0);
        Assert.DoesNotContain(server.Errors, e => e.Contains(requestType, StringComparison.Ordinal));
    }
}
