namespace Wreckway.Content.Levels;

/// <summary>
/// Names of the objects a level copy holds, so game code can find them: groups under the root, and
/// marker objects for every trigger, spawn point and prop spot. Numbered markers are named
/// <c>Prefix + "_" + index</c> in file order (for example <c>NosBooster_0</c>); see <see cref="Numbered"/>.
/// </summary>
public static class LevelMarkers
{
    /// <summary>Tag of the ground (road and terrain): car sensors ignore it, the ground rays still find it.</summary>
    public const string GroundTag = "IgnoreSensor";

    /// <summary>Physics layer of the road surface: it collides as ever; the follow camera's pull-in looks through it.</summary>
    public const int RoadLayer = 9;

    // Groups under the root.
    public const string Road = "Road";
    public const string Terrain = "Terrain";
    public const string Water = "Water";
    public const string Scenery = "Scenery";
    public const string Obstacles = "Obstacles";
    public const string Markers = "Markers";

    /// <summary>Under <see cref="Terrain"/>: a wide solid floor well below the ground and the water.</summary>
    public const string CatchFloor = "CatchFloor";

    // Triggers (each a box collider with IsTrigger set, sized as in the file).
    public const string FinishLine = "FinishLine";
    public const string WinnerDecider = "WinnerDecider";
    public const string NosBooster = "NosBooster";
    public const string OutOfBounds = "OutOfBounds";

    /// <summary>Dead ends are solid box colliders (they act on contact).</summary>
    public const string DeadEnd = "DeadEnd";

    // Celebrations: empty, inactive children of the finish line and the winner decider, at the arch's top.
    public const string Confetti = "Confetti";
    public const string PlayerConfetti = "PlayerConfetti";
    public const string BossConfetti = "BossConfetti";

    // Spawn points: plain objects at the start pose (no collider).
    public const string PlayerStart = "PlayerStart";
    public const string RivalStart = "RivalStart";
    public const string BossStart = "BossStart";

    // Circuits: objects whose children are the waypoints in driving order.
    public const string Circuit = "Circuit";
    public const string BossCircuit = "BossCircuit";
    public const string Waypoint = "Waypoint";

    // Prop spots.
    public const string PoliceCar = "PoliceCar";

    /// <summary>A breakable prop: trigger box collider on the marker, its intact model on the child <see cref="Intact"/>.</summary>
    public const string BreakableProp = "BreakableProp";
    public const string Intact = "Intact";

    /// <summary>A fence group <c>FenceGroup_i</c> whose children <c>Fence_i_k</c> are solid sections with their own model.</summary>
    public const string FenceGroup = "FenceGroup";
    public const string Fence = "Fence";

    /// <summary>A railway: the marker stands at the track's start facing along it; its child <see cref="TrainEnd"/> is the far end.</summary>
    public const string Train = "Train";
    public const string TrainEnd = "TrainEnd";

    /// <summary>A figure's spot on the ground, facing its yaw.</summary>
    public const string Ragdoll = "Ragdoll";

    public static string Numbered(string prefix, int index) => $"{prefix}_{index}";

    public static string FenceSection(int group, int section) => $"{Fence}_{group}_{section}";
}
