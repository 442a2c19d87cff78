using System.Numerics;

namespace Wreckway.Engine.Navigation;

/// <summary>A point on a circuit: where it is and which way the route runs there (unit length).</summary>
public readonly struct RoutePoint
{
    public RoutePoint(Vector3 position, Vector3 direction)
    {
        Position = position;
        Direction = direction;
    }

    public Vector3 Position { get; }

    public Vector3 Direction { get; }
}
