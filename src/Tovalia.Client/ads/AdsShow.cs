using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Rewarded advertisements. Filled in by the advertising work; present so the application object can hold it.</summary>
public sealed class AdsShow : Component
{
}
