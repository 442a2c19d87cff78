// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

public readonly struct RayHit
{
    public Vector3 Point { get; init; }

    public Vector3 Normal { get; init; }

    public float Distance { get; init; }

    public Collider Collider { get; init; }

    public SceneObject Object { get; init; }

    public RigidBody? Body { get; init; }

    public string Tag { get; init; }
}
