namespace Network;

/// <summary>Outcome of a request (Part 2.1): a 32-bit integer in memory, one byte on the wire.</summary>
public enum ResultCode
{
    Success = 0,
    SystemError = 1,
    GameError = 2,
}
