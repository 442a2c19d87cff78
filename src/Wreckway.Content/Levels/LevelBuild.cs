using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;

namespace Wreckway.Content.Levels;

/// <summary>One copy of a level in the scene: its root and every marker object by kind, in file order.</summary>
public sealed class LevelBuild
{
    public required LevelDefinition Definition { get; init; }

    public required SceneObject Root { get; init; }

    /// <summary>The circuit object; its children are the waypoints in driving order (<c>Waypoint_0</c>, ...).</summary>
    public required SceneObject Circuit { get; init; }

    /// <summary>The cars' route along the road's centre: the circuit object's <see cref="WaypointCircuit"/>.</summary>
    public required WaypointCircuit Route { get; init; }

    public SceneObject? BossCircuit { get; init; }

    /// <summary>The boss car's route (boss levels only).</summary>
    public WaypointCircuit? BossRoute { get; init; }

    public required SceneObject PlayerStart { get; init; }

    public required IReadOnlyList<SceneObject> RivalStarts { get; init; }

    public SceneObject? BossStart { get; init; }

    public required SceneObject FinishLine { get; init; }

    /// <summary>Inactive child of the finish line where the celebration plays.</summary>
    public required SceneObject FinishConfetti { get; init; }

    public SceneObject? WinnerDecider { get; init; }

    public SceneObject? PlayerConfetti { get; init; }

    public SceneObject? BossConfetti { get; init; }

    public required IReadOnlyList<SceneObject> NosBoosters { get; init; }

    public required IReadOnlyList<SceneObject> OutOfBounds { get; init; }

    public required IReadOnlyList<SceneObject> DeadEnds { get; init; }

    public required IReadOnlyList<SceneObject> Obstacles { get; init; }

    public required IReadOnlyList<SceneObject> PoliceCarSpots { get; init; }

    public required IReadOnlyList<SceneObject> BreakableProps { get; init; }

    public required IReadOnlyList<SceneObject> FenceGroups { get; init; }

    public required IReadOnlyList<SceneObject> Trains { get; init; }

    /// <summary>Spots where the figures stand (empty objects at their pose on the ground).</summary>
    public IReadOnlyList<SceneObject> Ragdolls { get; init; } = [];

    /// <summary>The road's collision surface (tarmac and kerbs).</summary>
    public required MeshCollider RoadCollider { get; init; }
}
