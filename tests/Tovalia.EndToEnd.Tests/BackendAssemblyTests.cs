using Tovalia.Server.Hosting;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// A client started with --backend plays on a server it does not run: from the title to the field it loads none of
/// the server's assemblies (the runtime's actors, the web host, the server itself), which would cost memory and start
/// time for nothing, nor the expression compiler.
/// </summary>
public sealed class BackendAssemblyTests
{
    [WindowFact]
    public async Task A_client_on_another_back_end_loads_no_server_assembly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tovalia-backend-asm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await using var server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(dir, "server"),
            ClientVersions = ["1.0.0"],
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(SmokeRun.RepoRoot, "assets"),
        });
        try
        {
            var (exit, output, _) = SmokeRun.Run("backend-assemblies", TimeSpan.FromSeconds(240),
                "--backend", server.BackendUrl.ToString(), "--dev-character", "遠くの人");
            Assert.True(exit == 0, "smoke run failed:\n" + output);
            var line = output.Split('\n').LastOrDefault(l => l.Contains("Loaded assemblies: ", StringComparison.Ordinal));
            Assert.True(line is not null, "no assembly list:\n" + output);
            var names = line[(line.IndexOf("Loaded assemblies: ", StringComparison.Ordinal) + 19)..].Split(", ").Select(n => n.Trim()).ToList();
            Assert.Contains("Tovalia", names);
            string[] serverPrefixes = ["Orleans", "Microsoft.Orleans", "Microsoft.AspNetCore", "Tovalia.Server"];
            var loaded = names.Where(n => serverPrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal))).ToList();
            Assert.True(loaded.Count == 0, "server assemblies loaded: " + string.Join(", ", loaded));
            // Nor the expression compiler, a library of its own held for the whole session: the decoders emit their
            // element factories directly.
            Assert.DoesNotContain("System.Linq.Expressions", names);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
