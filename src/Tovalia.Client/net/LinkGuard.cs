using Tovalia.Client;

namespace Network;

/// <summary>
/// What makes a received stream unusable. Frames carry no checksum or sequence number, so one false length puts
/// every later header in the middle of some payload; what follows then fails these tests quickly, and the player
/// is sent back to the title instead of staying on a deaf field.
/// </summary>
internal static class LinkGuard
{
    /// <summary>Undispatched bytes beyond this mean the client cannot keep up or the stream is garbage.</summary>
    public const int MaxBacklogBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Largest payload believed for an ID no message of the protocol has. A newer server's unknown event is small;
    /// a header read from the middle of a payload claims a random length, over this bound 15 times in 16.
    /// </summary>
    public const int MaxUnknownPayload = 4096;

    /// <summary>How long a request may wait for its answer (setting REQUEST_TIMEOUT_MS).</summary>
    public static int RequestTimeoutMs => ClientSettings.RequestTimeoutMs;

    /// <summary>
    /// Decodes <paramref name="payload"/> into <paramref name="packet"/>; false when it is not exactly one such message:
    /// a field or list element runs past the payload, or bytes are left over. An empty payload is the protocol's
    /// "every field at its default" and still decodes.
    /// </summary>
    public static bool Decode(Packet packet, ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty)
        {
            packet.Deserialize(payload);
            return true;
        }
        return packet.TryDeserializeExact(payload);
    }

    /// <summary>True for a frame nobody takes that may still belong to a sound stream (it is then logged and dropped).</summary>
    public static bool PlausibleUnhandled(ushort id, int length)
        => length <= MaxUnknownPayload || IsServerMessage(id);

    private static bool IsServerMessage(ushort id)
        => PacketID.IsEvent(id) ? PacketRegistry.CreateEvent(id) is not null : PacketRegistry.ResponseTypesWithId(id).Count > 0;
}
