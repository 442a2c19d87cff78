using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>Marks an object whose contact with a car may play a crash sound.</summary>
public sealed class SpecificSound : Component
{
}
