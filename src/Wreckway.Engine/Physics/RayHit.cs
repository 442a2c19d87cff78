using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>What a ray or sphere cast hit.</summary>
public readonly struct RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    /// <summary>Distance along the cast from its origin.</summary>
    public float Distance { get; } = distance;

    public Collider Collider { get; } = collider;

    public SceneObject Object => Collider.Object;

    public RigidBody? Body => Collider.AttachedBody;

    public string Tag => Collider.Object.Tag;
}
