using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Component
{
}
