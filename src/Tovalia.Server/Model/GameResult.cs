namespace Tovalia.Server.Model;

/// <summary>Outcome of a game action; the gateway maps it to the wire's result code.</summary>
public enum GameResult
{
    Success = 0,
    SystemError = 1,
    GameError = 2,
}
