/*
 * Starts one server process from its command line and keeps it running until something asks it to
 * stop. Main has TryParse fill a ServerOptions, takes the world folder's lock when no Redis is
 * configured, starts the EmbeddedServer and then waits on a token that Ctrl-C, process exit or the
 * host itself can cancel. The order matters: the stop handlers are in place before start-up so
 * that it can be interrupted, and the lock is held before anything is started on the folder.
 */
using System.Globalization;
using System.Net;
using Tovalia.Server.Hosting;

namespace Tovalia.Server;

public static class Program
{
    private const string Usage = """
        Tovalia server: one silo with its game gateway and back-end.
          --data DIR            database folder (embedded mode)
          --port N              game TCP port (0 = any free port)
          --backend-port M      back-end HTTP port (0 = any free port)
          --public-game-port N  game port the title data names (a front door's), if not this silo's own
          --silo-port P         silo-to-silo port (0 = pick a free one)
          --redis HOST:PORT     cluster mode: Redis clustering and storage instead of SQLite
          --cluster-id ID       cluster name (default tovalia)
          --assets DIR          folder holding MasterData/*.csv
          --tls-cert FILE       game port and back-end speak TLS with this certificate (.pfx, or PEM with its key)
          --secrets FILE        the server's key file (default DIR/server-secrets.json; one file for all silos)
          --listen-any          accept game connections on every address, not only loopback
          --seed N              seed of a new world
          --operator-settings F the operator console's token file (default DIR/operator.json; made user-only)
          --no-dashboard        do not mount the silo dashboard under the operator console
          --operator-listen A:P also serve the operator console (only it) on this address and port;
                                without it the console is on the back-end's loopback address only
        """;

    /// <summary>
    /// The exit code tells a calling script what happened: 2 when the arguments gave nothing to
    /// run, 1 when the world folder is already taken, 0 after a requested stop, even one during
    /// start-up. Other start-up exceptions are not caught here.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions();
        if (!TryParse(args, options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Never disposed: the exit handlers below may still fire after Main has finished with it.
        var stop = new CancellationTokenSource();
        // Setting Cancel keeps the runtime from ending the process at once, which would skip the
        // orderly stop at the end of Main.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

        // One server per database: a second one on the same folder would overwrite the first one's saves.
        using var folderLock = options.Redis is null ? WorldFolderLock.TryTake(options.DataDirectory, Console.Error.WriteLine) : null;
        // A null lock means failure only without Redis; in cluster mode none is taken, so both
        // conditions are tested.
        if (options.Redis is null && folderLock is null)
        {
            Console.Error.WriteLine($"Another server already runs on {Path.GetFullPath(options.DataDirectory)}; stop it first.");
            return 1;
        }

        EmbeddedServer server;
        try
        {
            // The filter below accepts only a cancellation that came from our own token; one
            // raised for another reason still surfaces as an error.
            server = await EmbeddedServer.StartAsync(options, stop.Token);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            Console.WriteLine("Stopped before start-up finished.");
            return 0;
        }
        // Usings unwind in reverse order, so the server is disposed before folderLock is released
        // and no second server can take the folder while this one is still closing.
        await using var _ = server;
        // The host also hears SIGTERM (and SIGINT) itself and then only asks to stop: follow that too.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, server.Stopping);
        Console.WriteLine($"Game gateway: port {server.GamePort} ({string.Join(", ", options.GameAddresses)})");
        Console.WriteLine($"Back-end: {server.BackendUrl}");
        Console.WriteLine($"Operator console: {new Uri(server.BackendUrl, "/operator")} (token in {options.ResolveOperatorSettings()})");
        Console.WriteLine($"Silo port: {server.SiloPort}; {(options.Redis is null ? "SQLite in " + Path.GetFullPath(options.DataDirectory) : "Redis " + options.Redis)}");
        folderLock?.Announce(server.BackendUrl);
        Console.WriteLine($"Ready in {server.StartupTime.TotalMilliseconds:F0} ms. Ctrl-C stops.");
        try
        {
            // This delay has no end of its own; cancellation is the normal way out, hence the
            // empty catch.
            await Task.Delay(Timeout.Infinite, either.Token);
        }
        catch (OperationCanceledException)
        {
        }
        Console.WriteLine("Stopping...");
        await server.StopAsync();
        Console.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>
    /// Stops at the first bad argument and returns false, with options already changed by the
    /// arguments before it. A repeated option overwrites the earlier value.
    /// </summary>
    public static bool TryParse(string[] args, ServerOptions options, out string error)
    {
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument and moves i past it: for "--port 7000" at i = 0 it
            // returns "7000" and leaves i at 1, so the loop goes on at 2. Null at the end of the
            // line. The value is not inspected, so a following option name would be taken as the
            // value.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse, as does a
            // missing value; "70000" parses but fails the upper bound.
            bool Int(out int v) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out v) && v <= 65535;
            switch (a)
            {
                case "--data": options.DataDirectory = Next() ?? ""; if (options.DataDirectory.Length == 0) { error = "--data needs a folder"; return false; } break;
                case "--port": if (!Int(out var p)) { error = "--port needs a number 0-65535"; return false; } options.GamePort = p; break;
                case "--backend-port": if (!Int(out var b)) { error = "--backend-port needs a number 0-65535"; return false; } options.BackendPort = b; break;
                // Zero is refused here, unlike for the listening ports, because clients are told
                // this number and cannot connect to "any free port".
                case "--public-game-port": if (!Int(out var pg) || pg == 0) { error = "--public-game-port needs a number 1-65535"; return false; } options.PublicGamePort = pg; break;
                case "--silo-port": if (!Int(out var s)) { error = "--silo-port needs a number 0-65535"; return false; } options.SiloPort = s; break;
                case "--redis": options.Redis = Next(); if (string.IsNullOrEmpty(options.Redis)) { error = "--redis needs host:port"; return false; } break;
                case "--cluster-id": options.ClusterId = Next() ?? "tovalia"; break;
                case "--assets": options.AssetsDirectory = Next(); break;
                case "--tls-cert": options.TlsCertificateFile = Next(); if (string.IsNullOrEmpty(options.TlsCertificateFile)) { error = "--tls-cert needs a file"; return false; } break;
                case "--secrets": options.SecretsFile = Next(); if (string.IsNullOrEmpty(options.SecretsFile)) { error = "--secrets needs a file"; return false; } break;
                case "--listen-any": options.GameAddresses = [IPAddress.IPv6Any, IPAddress.Any]; break;
                // A seed may be any unsigned 32-bit number, 0 to 4294967295, so it does not use
                // the port helper.
                case "--seed": if (!uint.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a number"; return false; } options.WorldSeed = seed; break;
                case "--operator-settings": options.OperatorSettingsFile = Next(); if (string.IsNullOrEmpty(options.OperatorSettingsFile)) { error = "--operator-settings needs a file"; return false; } break;
                case "--no-dashboard": options.Dashboard = false; break;
                case "--operator-listen": if (!IPEndPoint.TryParse(Next() ?? "", out var ep) || ep.Port == 0) { error = "--operator-listen needs ADDRESS:PORT with a port"; return false; } options.OperatorEndPoint = ep; break;
                // Help leaves through the same false result as an error, which is what makes Main
                // print the usage; the message stays empty.
                case "-h" or "--help": error = ""; return false;
                default: error = $"unknown option {a}"; return false;
            }
        }
        return true;
    }
}
