namespace Wreckway.Content.Levels;

/// <summary>One level as its file describes it; read-only once loaded. See levels/README.md for the format.</summary>
public sealed record LevelDefinition
{
    /// <summary>The file it came from (its name only), for messages.</summary>
    public required string File { get; init; }

    public required string Id { get; init; }

    public required string Name { get; init; }

    public required LevelEnvironment Environment { get; init; }

    /// <summary>Degrees the sky is turned by while this level is played.</summary>
    public required float SkyRotation { get; init; }

    /// <summary>Full width of the tarmac in metres, kerbs excluded.</summary>
    public required float RoadWidth { get; init; }

    public required LevelCircuit Circuit { get; init; }

    public required LevelPose PlayerStart { get; init; }

    public required IReadOnlyList<LevelPose> RivalStarts { get; init; }

    /// <summary>The boss part; present exactly when <see cref="IsBoss"/>.</summary>
    public LevelBoss? Boss { get; init; }

    public bool IsBoss => Boss != null;

    public required LevelVolume FinishLine { get; init; }

    public required IReadOnlyList<LevelVolume> NosBoosters { get; init; }

    public required IReadOnlyList<LevelVolume> OutOfBounds { get; init; }

    public required IReadOnlyList<LevelVolume> DeadEnds { get; init; }

    public required IReadOnlyList<LevelObstacle> Obstacles { get; init; }

    public required IReadOnlyList<SceneryPlacement> Scenery { get; init; }

    public required IReadOnlyList<SceneryScatter> Scatter { get; init; }

    public required IReadOnlyList<LevelWater> Water { get; init; }

    public required LevelTerrain Terrain { get; init; }

    public required IReadOnlyList<LevelPose> PoliceCars { get; init; }

    public required IReadOnlyList<LevelProp> BreakableProps { get; init; }

    public required IReadOnlyList<LevelFence> Fences { get; init; }

    public required IReadOnlyList<LevelTrain> Trains { get; init; }

    /// <summary>Figures by the road that the cars knock flying.</summary>
    public IReadOnlyList<LevelRagdoll> Ragdolls { get; init; } = [];
}
