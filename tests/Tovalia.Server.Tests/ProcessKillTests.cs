/*
 * Runs the server as a separate dotnet process, plays against it over real connections, kills it
 * and starts it again on the same data directory. StartAsync launches the process and learns its
 * addresses from its console output. The test creates a character and places a sign, then after
 * the restart logs in with the same token and looks for the name, the bag and the sign. The first
 * process must have exited before the second one opens the directory.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Network;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

/// <summary>The server as its own process, killed without warning: what a client was told succeeded is still there.</summary>
public sealed partial class ProcessKillTests : IDisposable
{
    /// <summary>
    /// Both starts within the test use this one directory, which is what carries the state over the
    /// kill. The GUID keeps separate runs apart.
    /// </summary>
    private readonly string data_ = Path.Combine(Path.GetTempPath(), "tovalia-kill-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Must match the wording the server prints at startup; if that changes, StartAsync never
    /// learns the port and its assertion fails.
    /// </summary>
    [GeneratedRegex(@"Game gateway: port (\d+)")]
    private static partial Regex GamePortLine();

    [GeneratedRegex(@"Back-end: (\S+)")]
    private static partial Regex BackendLine();

    private async Task<(Process Process, int Port, Uri Backend)> StartAsync()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 asks for whichever port is free, so runs do not collide; the real numbers are
        // read back from the output below.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tovalia.Server.dll"), "--data", data_, "--port", "0", "--backend-port", "0",
                     "--assets", Path.Combine(AppContext.BaseDirectory, "assets") })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // The error stream is read and dropped, because a redirected pipe that nobody empties
        // fills up and blocks the server.
        p.BeginErrorReadLine();
        int port = 0;
        Uri? backend = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((port == 0 || backend is null) && DateTime.UtcNow < deadline)
        {
            // The deadline is checked only between lines, so each read has a time limit of its
            // own. A null line means the output has ended, and the assertion below then reports
            // the failed start.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            if (line is null) break;
            if (GamePortLine().Match(line) is { Success: true } g) port = int.Parse(g.Groups[1].Value);
            if (BackendLine().Match(line) is { Success: true } b) backend = new Uri(b.Groups[1].Value);
        }
        Assert.True(port > 0 && backend is not null, "server did not report where it listens");
        // Keeps emptying standard output for the life of the process, again so that a full pipe
        // cannot stall it.
        _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
        return (p, port, backend!);
    }

    [Fact]
    public async Task A_killed_server_keeps_what_it_acknowledged()
    {
        var (process, port, backend) = await StartAsync();
        string token;
        int signX = 0, bagAfter;
        try
        {
            using var http = new HttpClient { BaseAddress = backend };
            var login = await (await http.PostAsJsonAsync("/login", new { customId = "kill-test", createAccount = true })).Content.ReadFromJsonAsync<JsonElement>();
            token = login.GetProperty("token").GetString()!;
            await using var c = await TestClient.ConnectAsync(port);
            Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = "survivor" })).result);
            Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
            // Walk out of the protected centre at a legal pace (5 tiles per 1.5 s, under the walk budget).
            for (int x = 5; x <= 35; x += 5)
            {
                await Task.Delay(1500);
                await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = 0 });
            }
            // A tile may be refused, so up to ten are tried going east from where the walk ended.
            // signX stays 0 until one is accepted, and the loop stops there.
            for (int x = 36; x <= 45 && signX == 0; x++)
                if ((await c.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = 30, posX = x, posY = 0, subText = "kill" })).result == ResultCode.Success)
                    signX = x;
            Assert.NotEqual(0, signX);
            // Counted after the sign was acknowledged, so the comparison after the restart covers
            // the bag as that placement left it.
            bagAfter = (await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Count;
        }
        finally
        {
            // Gives the server no chance to save on shutdown. It sits in the finally block so that
            // a failed assertion does not leave the process running.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        // The restarted server picks new ports, so the old port must not be reused.
        var (again, port2, _) = await StartAsync();
        try
        {
            await using var c = await TestClient.ConnectAsync(port2);
            var relog = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
            Assert.Equal((ResultCode.Success, "survivor"), (relog.result, relog.playerName));
            Assert.Equal(bagAfter, (await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Count);
            // Walk back to the sign if the last positions were not yet written, then find it in the chunks.
            for (int x = relog.posX + 5; x <= 35; x += 5)
            {
                await Task.Delay(1500);
                await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = 0 });
            }
            // The sign stands between x 36 and 45, in chunk 3 or 4, which is within two chunks of
            // a player at 35.
            await c.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects)
                .Any(o => o.posX == signX && o.posY == 0 && o.subText == "kill"));
        }
        finally
        {
            again.Kill(entireProcessTree: true);
            await again.WaitForExitAsync();
        }
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open, or a directory that was never
        // created, must not fail the test.
        try { Directory.Delete(data_, true); } catch (IOException) { }
    }
}
