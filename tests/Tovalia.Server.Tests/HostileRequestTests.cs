using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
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
        var random = new Random(requestType.GetHashCode(StringComparison.Ordinal) & 0x7fffffff);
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

/// <summary>Fills a message's public fields with the values a hostile client would try.</summary>
internal static class HostileValues
{
    private static readonly string[] Texts =
    [
        "", "a", new string('長', 300), "\0", "\u202e逆", "line\nbreak", "\ud800", "'; DROP TABLE players; --",
        "../../etc/passwd", "名前", "😀😀😀", new string('x', 2000),
    ];

    private static readonly long[] Edges = [0, 1, -1, 2, 100, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, long.MaxValue];

    public static void Fill(object target, Random random, int depth)
    {
        foreach (var f in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly) continue;
            var value = Make(f.FieldType, random, depth);
            if (value is not null) f.SetValue(target, value);
        }
    }

    private static object? Make(Type t, Random random, int depth)
    {
        long edge = random.Next(3) == 0 ? random.NextInt64() - long.MaxValue / 2 : Edges[random.Next(Edges.Length)];
        if (t == typeof(string)) return Texts[random.Next(Texts.Length)];
        if (t == typeof(bool)) return random.Next(2) == 0;
        if (t.IsEnum) return Enum.ToObject(t, unchecked((byte)edge));
        if (t == typeof(byte)) return unchecked((byte)edge);
        if (t == typeof(sbyte)) return unchecked((sbyte)edge);
        if (t == typeof(short)) return unchecked((short)edge);
        if (t == typeof(ushort)) return unchecked((ushort)edge);
        if (t == typeof(int)) return unchecked((int)edge);
        if (t == typeof(uint)) return unchecked((uint)edge);
        if (t == typeof(long)) return edge;
        if (t == typeof(ulong)) return unchecked((ulong)edge);
        if (t == typeof(float)) return (float)(edge * random.NextDouble());
        if (t == typeof(double)) return edge * random.NextDouble();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            if (depth > 2) return list;
            int n = random.Next(4) switch { 0 => 0, 1 => 1, 2 => random.Next(2, 6), _ => random.Next(30, 120) };
            for (int i = 0; i < n; i++)
                if (Make(t.GetGenericArguments()[0], random, depth + 1) is { } e) list.Add(e);
            return list;
        }
        if (typeof(Packet).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && depth <= 2)
        {
            var inner = Activator.CreateInstance(t)!;
            Fill(inner, random, depth + 1);
            return inner;
        }
        return null;
    }
}
