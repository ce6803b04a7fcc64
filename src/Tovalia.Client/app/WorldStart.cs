using Tovalia.Server.Hosting;

namespace Tovalia.Client;

public enum WorldStartKind
{
    /// <summary>This client runs the world's server.</summary>
    Own,
    /// <summary>Another client on the same data folder runs it; this one plays there.</summary>
    Joined,
    /// <summary>Another process holds the folder and announced no address in time.</summary>
    AlreadyRunning,
    /// <summary>The world's database cannot be read; nothing was started and the file is untouched.</summary>
    DatabaseUnreadable,
    /// <summary>The server failed to start for another reason.</summary>
    Failed,
}

/// <summary>How the embedded world came up: the back-end to use, or what the player must be told.</summary>
public sealed record WorldStart(WorldStartKind Kind, Uri? BackendUrl = null, EmbeddedServer? Server = null,
    string Detail = "", string? DatabasePath = null)
{
    public bool Playable => Kind is WorldStartKind.Own or WorldStartKind.Joined;

    /// <summary>The data folder's lock an own world holds until it stops.</summary>
    internal WorldFolderLock? Folder { get; init; }
}
