using System.Text.Json;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Settings from <c>appsettings.json</c> beside the executable, overridden by <c>--name value</c> on the command
/// line. Every setting has a default that points at the embedded server, so a fresh start needs none.
/// </summary>
public static class ClientSettings
{
    private static readonly Dictionary<string, string> values_ = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Switches given without a value, e.g. <c>--gallery</c>.</summary>
    public static HashSet<string> Flags { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static string Get(string key, string defaultValue) => values_.TryGetValue(key, out var v) ? v : defaultValue;

    public static int GetInt(string key, int defaultValue)
        => values_.TryGetValue(key, out var v) && int.TryParse(v, out var i) ? i : defaultValue;

    /// <summary>The game server's IPv6 address (or host name); the embedded server listens on loopback.</summary>
    public static string ReleaseIp6 => Get("RELEASE_IP6", "::1");

    /// <summary>The game server's IPv4 address (or host name), tried when the IPv6 attempt fails.</summary>
    public static string ReleaseIp4 => Get("RELEASE_IP4", "127.0.0.1");

    /// <summary>How long each connect attempt may block, in milliseconds.</summary>
    public static int ConnectTimeoutMs => GetInt("CONNECT_TIMEOUT_MS", 10000);

    /// <summary>How long a request may wait for its answer before the link counts as lost, in milliseconds.</summary>
    public static int RequestTimeoutMs => GetInt("REQUEST_TIMEOUT_MS", 20000);

    public static bool Has(string key) => values_.ContainsKey(key) || Flags.Contains(key);

    public static void Set(string key, string value) => values_[key] = value;

    /// <summary>Pass phrase of the encrypted local store; every installation that reads the store needs the same one.</summary>
    public static string LocalStorePass => Get("store-pass", "TovaliaLocalStore");

    /// <summary>Salt text of the encrypted local store.</summary>
    public static string LocalStoreSalt => Get("store-salt", "TovaliaSaltText");

    /// <summary>Base address of the back-end (login, title data); empty means the embedded one.</summary>
    public static string BackendUrl => Get("backend", "");

    /// <summary>Game server host (both address families) when another server is used; defaults to the back-end's host.</summary>
    public static string ServerHost => Get("server", "");

    /// <summary>True unless a back-end is configured: the client then starts its own server and back-end.</summary>
    public static bool UseEmbeddedServer => BackendUrl.Length == 0;

    /// <summary>
    /// With another server configured, points the game connection at its host unless the addresses are set
    /// one by one.
    /// </summary>
    public static void ApplyServerHost()
    {
        if (UseEmbeddedServer) return;
        var host = ServerHost;
        if (host.Length == 0 && Uri.TryCreate(BackendUrl, UriKind.Absolute, out var backend)) host = backend.Host.Trim('[', ']');
        if (host.Length == 0) return;
        if (!Has("RELEASE_IP6")) Set("RELEASE_IP6", host);
        if (!Has("RELEASE_IP4")) Set("RELEASE_IP4", host);
    }

    /// <summary>The privacy-policy page the title screen links to.</summary>
    public static string PrivacyUrl => Get("privacy-url", "https://tovalia.example/privacy");

    /// <summary>Where the title screen's contact mail goes.</summary>
    public static string SupportMail => Get("support-mail", "support@tovalia.example");

    /// <summary>
    /// The web translation service's address (https, or http on loopback). The operator's service, so no default;
    /// empty or malformed leaves translation off and every translation answers "".
    /// </summary>
    public static string TranslateUrl => Get("translate-url", "");

    /// <summary>
    /// The first advertising network's media identifier ("m" and 32 hex digits): the operator's account data, so no
    /// default; empty or malformed leaves that network off.
    /// </summary>
    public static string AdMediaId => Get("ad-media-id", "");

    /// <summary>The first advertising network's zone identifier ("z" and 32 hex digits); empty by default.</summary>
    public static string AdZoneId => Get("ad-zone-id", "");

    public static void Clear()
    {
        values_.Clear();
        Flags.Clear();
    }

    /// <summary>Reads the settings file (if any) and then the command line.</summary>
    public static void Load(string? settingsFile, string[] args)
    {
        if (settingsFile is not null && File.Exists(settingsFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
                foreach (var p in doc.RootElement.EnumerateObject())
                    values_[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
            {
                Log.Write($"Ignoring the settings file {settingsFile}: {e.Message}");
            }
        }
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) continue;
            var key = args[i][2..];
            var eq = key.IndexOf('=');
            if (eq > 0) { values_[key[..eq]] = key[(eq + 1)..]; continue; }
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) values_[key] = args[++i];
            else Flags.Add(key);
        }
    }
}
