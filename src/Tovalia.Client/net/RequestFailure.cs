namespace Network;

/// <summary>
/// What a request that could not be written completes with: its response class, empty, with <c>SystemError</c>.
/// A response without a result code (<c>PlayerMoveRes</c>) has no way to say failure, and its defaults would read as
/// an answer; such a request is cancelled instead.
/// </summary>
internal static class RequestFailure
{
    public static bool TryResponse<T>(out T response) where T : Packet, new()
    {
        response = new T();
        if (response is not ResultPacket result) return false;
        result.result = ResultCode.SystemError;
        return true;
    }
}
