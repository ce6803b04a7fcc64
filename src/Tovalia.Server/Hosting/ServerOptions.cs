using System.Net;
using Microsoft.Extensions.Logging;

namespace Tovalia.Server.Hosting;

public sealed class ServerOptions
{
    /// <summary>Folder of the SQLite database (embedded mode).</summary>
    public string DataDirectory { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tovalia", "server");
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
    /// <summary>Extra logging set-up, e.g. the embedding client's own sink.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>Fastest walk a position report may claim, in tiles per second (the client walks 2).</summary>
    public double MaxTilesPerSecond { get; set; } = 3.0;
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

    public string ResolveAssets() =>
        AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets");
}
