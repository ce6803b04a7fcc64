using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Marks the root of the game scene's contents.</summary>
public sealed class GameScene : Component
{
}

/// <summary>Holder for small helpers shared across the game.</summary>
public sealed class Utility
{
}
