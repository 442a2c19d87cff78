using Wreckway.Engine.Core;

namespace Wreckway.Engine.Physics;

/// <summary>The rigid-body world of one host.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameHost host) => Host = host;

    public GameHost Host { get; }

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
