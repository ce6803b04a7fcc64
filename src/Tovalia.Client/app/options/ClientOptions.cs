namespace Tovalia.Client;

/// <summary>
/// Every setting of the client, typed, with its default written once. Filled by <see cref="ClientOptionParser"/>
/// from <c>appsettings.json</c> beside the executable and then the command line; the defaults point at the
/// embedded server, so a fresh start needs none. The player's own preferences live in <see cref="UserSettings"/>.
/// </summary>
public sealed record ClientOptions
{
    /// <summary>The user data folder (log, settings, local server database); null = the platform's default.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>ja, en, zh-Hans or zh-Hant; empty = the system's language.</summary>
    public string Language { get; init; } = "";
    /// <summary>A script of steps to run (smoke runs); null for play.</summary>
    public string? SmokeScript { get; init; }
    public string SmokeOutput { get; init; } = "smoke-out";
    /// <summary>Base address of another back-end; empty = start the embedded server.</summary>
    public string BackendUrl { get; init; } = "";
    /// <summary>The game server's host when another back-end is used; empty = the back-end's host.</summary>
    public string ServerHost { get; init; } = "";
    /// <summary>A certificate file the game server and back-end must present; empty = the system's trust decides.</summary>
    public string ServerCertFile { get; init; } = "";
    /// <summary>The game server's IPv6 address (or host name); null = derived from the server host, else loopback.</summary>
    public string? ReleaseIp6 { get; init; }
    /// <summary>The game server's IPv4 address (or host name), tried when the IPv6 attempt fails.</summary>
    public string? ReleaseIp4 { get; init; }
    public int ConnectTimeoutMs { get; init; } = 10000;
    public int RequestTimeoutMs { get; init; } = 20000;
    public bool Gallery { get; init; }
    public bool DumpTexts { get; init; }
    /// <summary>The window's size as given ("WxH"); empty keeps the last session's.</summary>
    public string WindowSize { get; init; } = "";
    public bool FullScreen { get; init; }
    public bool Windowed { get; init; }
    /// <summary>Developer start: a scene to go to straight after the set-up scene.</summary>
    public string StartScene { get; init; } = "";
    /// <summary>Developer start: an account without a character gets one of this name.</summary>
    public string DevCharacter { get; init; } = "";
    /// <summary>Pass phrase of the encrypted local store; every installation that reads the store needs the same one.</summary>
    public string LocalStorePass { get; init; } = "TovaliaLocalStore";
    public string LocalStoreSalt { get; init; } = "TovaliaSaltText";
    public string PrivacyUrl { get; init; } = "https://tovalia.example/privacy";
    public string SupportMail { get; init; } = "support@tovalia.example";
    /// <summary>The operator's translation service; empty or malformed leaves translation off.</summary>
    public string TranslateUrl { get; init; } = "";
    /// <summary>The first advertising network's media identifier; empty or malformed leaves that network off.</summary>
    public string AdMediaId { get; init; } = "";
    public string AdZoneId { get; init; } = "";
    /// <summary>Echo every log line to the console (smoke runs always do).</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }

    public static ClientOptions Default { get; } = new();
}
