using System.Net;
using Microsoft.Extensions.Logging;

namespace Tovalia.Server.Hosting;

public sealed class ServerOptions
{
    /// <summary>Folder of the SQLite database (embedded mode).</summary>
    public string DataDirectory { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tovalia", "server");
    /// <summary>
    /// The settings file holding the server's key (created 0600 on first start); null = server-secrets.json in
    /// <see cref="DataDirectory"/>. Silos of one cluster must name the same file.
    /// </summary>
    public string? SecretsFile { get; set; }
    /// <summary>Certificate (with key) that makes the game port and the back-end speak TLS; null = plain.</summary>
    public string? TlsCertificateFile { get; set; }
    /// <summary>Game TCP port; 0 = any free port.</summary>
    public int GamePort { get; set; }
    /// <summary>Game port the title data announces when clients come through a front door (a load balancer); null = <see cref="GamePort"/> as bound.</summary>
    public int? PublicGamePort { get; set; }
    /// <summary>Back-end HTTP port; 0 = any free port.</summary>
    public int BackendPort { get; set; }
    /// <summary>Orleans silo-to-silo port; 0 = a free one picked at start.</summary>
    public int SiloPort { get; set; }
    /// <summary>Folder holding MasterData/*.csv; defaults to the assets beside the executable.</summary>
    public string? AssetsDirectory { get; set; }
    /// <summary>Redis connection ("host:port"); set for cluster mode (Redis clustering and storage), null for the embedded silo.</summary>
    public string? Redis { get; set; }
    public string ClusterId { get; set; } = "tovalia";
    /// <summary>Game listener addresses; loopback on both families unless deployed.</summary>
    public List<IPAddress> GameAddresses { get; set; } = [IPAddress.IPv6Loopback, IPAddress.Loopback];
    /// <summary>Client versions the title data announces the game port for.</summary>
    public List<string> ClientVersions { get; set; } = ["1.0.0"];
    /// <summary>Seed of a new world; a stored world keeps its own.</summary>
    public uint WorldSeed { get; set; } = 20250601;
    public LogLevel LogLevel { get; set; } = LogLevel.Information;
    /// <summary>
    /// Where the log's lines go when a client embeds the server (its own log); null: the console and server.log in
    /// <see cref="DataDirectory"/>.
    /// </summary>
    public Action<string>? LogSink { get; set; }
    /// <summary>Extra logging set-up, e.g. a test's own sink.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>Refill rate of the walk budget, tiles per second: the client walks 2, 2.83 diagonally.</summary>
    public double MaxTilesPerSecond { get; set; } = 3.5;
    /// <summary>Factor on every weapon's attack delay; 1 in play, tests shorten it.</summary>
    public double AttackDelayScale { get; set; } = 1.0;
    /// <summary>The roll a craft's chance is decided by (0 … n−1); null = random. Tests fix it.</summary>
    public Func<int, int>? CraftRoll { get; set; }
    /// <summary>The roll an enhancement's chance is decided by (0 … n−1); null = random. Tests fix it.</summary>
    public Func<int, int>? EnhanceRoll { get; set; }
    /// <summary>Enemy numbers and times; tests shorten them.</summary>
    public World.EnemySettings Enemies { get; set; } = new();
    /// <summary>When felled resources grow back; tests shorten it.</summary>
    public World.RegrowthSettings Regrowth { get; set; } = new();
    /// <summary>How often the shared world may be pushed a day ahead, per world and per player.</summary>
    public Grains.WorldAdvanceSettings WorldAdvance { get; set; } = Grains.WorldAdvanceSettings.Default;
    /// <summary>Stops a bag ↔ box move at a step as a crash would (tests only; null in play).</summary>
    public Func<Grains.BoxMoveStep, bool>? BoxMoveCrashAt { get; set; }
    /// <summary>Gateway limits; tests tighten them.</summary>
    public Gateway.GatewayOptions Gateway { get; set; } = new();

    /// <summary>
    /// The operator console's settings file (its token); made user-only with a fresh token when missing.
    /// Null: "operator.json" in <see cref="DataDirectory"/>.
    /// </summary>
    public string? OperatorSettingsFile { get; set; }
    /// <summary>
    /// A second listener for the operator console alone (e.g. an address other machines reach); null = the console
    /// is served only with the back-end, on loopback. Only console paths are served there.
    /// </summary>
    public IPEndPoint? OperatorEndPoint { get; set; }
    /// <summary>Mounts the silo dashboard (grain and silo statistics) under the operator console.</summary>
    public bool Dashboard { get; set; } = true;

    public string ResolveOperatorSettings() => OperatorSettingsFile ?? Path.Combine(DataDirectory, "operator.json");

    public string ResolveAssets() =>
        AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
}
