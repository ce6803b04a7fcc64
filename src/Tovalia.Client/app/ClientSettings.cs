namespace Tovalia.Client;

/// <summary>
/// The client's settings for this process: <see cref="Current"/>, typed, parsed once at start by
/// <see cref="ClientOptionParser"/> (settings file, then command line). The properties below are what the game
/// reads; <see cref="Set"/> and <see cref="Get"/> go through the same option table, for tests and tools that name a
/// setting by its option name.
/// </summary>
public static class ClientSettings
{
    private static ClientOptions current_ = ClientOptions.Default;

    public static ClientOptions Current
    {
        get => current_;
        set => current_ = value ?? ClientOptions.Default;
    }

    /// <summary>The setting named <paramref name="key"/> as text; <paramref name="defaultValue"/> when it is empty or unknown.</summary>
    public static string Get(string key, string defaultValue) =>
        ClientOptionTable.Find(key) is { } o && o.Show(current_) is { Length: > 0 } v && !(o.IsSwitch && v == "off") ? v : defaultValue;

    /// <summary>True when the setting differs from its default (for switches: is on).</summary>
    public static bool Has(string key) =>
        ClientOptionTable.Find(key) is { } o && o.Show(current_) != o.Show(ClientOptions.Default);

    /// <summary>Sets one option from its text as the command line would; a refused name or value throws (a caller's mistake).</summary>
    public static void Set(string key, string value)
    {
        var option = ClientOptionTable.Find(key);
        if (option is null) throw new ArgumentException("no client option " + key, nameof(key));
        var (next, error) = option.Apply(current_, value);
        if (next is null) throw new ArgumentException(error, nameof(value));
        current_ = next;
    }

    public static void Clear() => current_ = ClientOptions.Default;

    /// <summary>Parses the settings file and command line into <see cref="Current"/>; the error line when refused.</summary>
    public static string? Load(string? settingsFile, string[] args)
    {
        var parsed = ClientOptionParser.Parse(settingsFile, args);
        if (parsed.Ok) current_ = parsed.Options;
        return parsed.Error;
    }

    internal static string ReleaseIp6Of(ClientOptions o) => o.ReleaseIp6 ?? OtherServerHost(o) ?? "::1";

    internal static string ReleaseIp4Of(ClientOptions o) => o.ReleaseIp4 ?? OtherServerHost(o) ?? "127.0.0.1";

    // With another back-end the game connection goes to its host unless the addresses are set one by one.
    private static string? OtherServerHost(ClientOptions o)
    {
        if (o.BackendUrl.Length == 0) return null;
        if (o.ServerHost.Length > 0) return ServerHostName(o.ServerHost);
        return Uri.TryCreate(o.BackendUrl, UriKind.Absolute, out var backend) && backend.Host.Length > 0 ? backend.Host.Trim('[', ']') : null;
    }

    private const string TlsScheme = "tls://";

    /// <summary>The host of a server setting, without its tls:// prefix (and brackets of an IPv6 literal).</summary>
    internal static string ServerHostName(string server)
    {
        var host = server.StartsWith(TlsScheme, StringComparison.OrdinalIgnoreCase) ? server[TlsScheme.Length..] : server;
        return host.Trim('[', ']');
    }

    /// <summary>
    /// With another back-end, the game port speaks TLS when the server setting says tls://, or, with no server
    /// setting, when the back-end is https: a server given a certificate wraps both. The embedded server is plain.
    /// </summary>
    internal static bool GameTlsOf(ClientOptions o) =>
        o.BackendUrl.Length > 0 && (o.ServerHost.Length > 0
            ? o.ServerHost.StartsWith(TlsScheme, StringComparison.OrdinalIgnoreCase)
            : o.BackendUrl.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    /// <summary>True when the game connection is wrapped in TLS.</summary>
    public static bool GameTls => GameTlsOf(current_);

    /// <summary>The pinned server certificate file; empty = the system's trust decides.</summary>
    public static string ServerCertFile => current_.ServerCertFile;

    /// <summary>The game server's IPv6 address (or host name); the embedded server listens on loopback.</summary>
    public static string ReleaseIp6 => ReleaseIp6Of(current_);

    /// <summary>The game server's IPv4 address (or host name), tried when the IPv6 attempt fails.</summary>
    public static string ReleaseIp4 => ReleaseIp4Of(current_);

    /// <summary>How long each connect attempt may block, in milliseconds.</summary>
    public static int ConnectTimeoutMs => current_.ConnectTimeoutMs;

    /// <summary>How long a request may wait for its answer before the link counts as lost, in milliseconds.</summary>
    public static int RequestTimeoutMs => current_.RequestTimeoutMs;

    public static string LocalStorePass => current_.LocalStorePass;

    public static string LocalStoreSalt => current_.LocalStoreSalt;

    /// <summary>Base address of the back-end (login, title data); empty means the embedded one.</summary>
    public static string BackendUrl => current_.BackendUrl;

    public static string ServerHost => current_.ServerHost;

    /// <summary>True unless a back-end is configured: the client then starts its own server and back-end.</summary>
    public static bool UseEmbeddedServer => BackendUrl.Length == 0;

    public static string PrivacyUrl => current_.PrivacyUrl;

    public static string SupportMail => current_.SupportMail;

    public static string TranslateUrl => current_.TranslateUrl;

    public static string AdMediaId => current_.AdMediaId;

    public static string AdZoneId => current_.AdZoneId;
}
