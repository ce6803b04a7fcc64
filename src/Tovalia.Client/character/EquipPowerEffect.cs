using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>Marks the object of an equipment template that carries its enhancement look; it does nothing itself.</summary>
public sealed class EquipPowerEffect : Component
{
}
