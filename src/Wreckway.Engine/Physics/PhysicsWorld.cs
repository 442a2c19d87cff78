// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>The rigid-body world of one host.</summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;

    internal PhysicsWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, int layerMask = AllLayers)
    {
        hit = default;
        return false;
    }

    /// <summary>Advances the simulation one fixed step and delivers contact and trigger events.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Updates interpolated render poses for the current frame.</summary>
    internal void Interpolate(float alpha)
    {
    }

    internal void Clear()
    {
    }
}
