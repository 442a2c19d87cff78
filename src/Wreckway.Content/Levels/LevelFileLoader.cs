/*
 * Turns the JSON text of one level into a checked LevelDefinition. LoadFile reads the text from
 * disk and hands it to Parse, which opens the JSON document, has Read pull the fields out through
 * JsonFields, and then runs LevelChecks over the finished level. A reader that owns a whole JSON
 * object calls Finish on it once its fields have been read. No state is kept between calls, and
 * the first fault met ends the load, so the order of the reads decides which of several faults is
 * reported.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Wreckway.Content.Levels;

/// <summary>
/// Reads and checks one level file. Anything wrong stops the load with a <see cref="LevelFileException"/>
/// naming the file, the field and the fault: unknown or missing fields, wrong types, values out of
/// range, and a circuit the cars could not drive (too few waypoints, crossing itself, too tight).
/// </summary>
public static partial class LevelFileLoader
{
    /// <summary>No coordinate of a level may lie further than this from the origin, in metres.</summary>
    public const float WorldLimit = 2000f;

    /// <summary>
    /// Stricter than LevelCircuit, whose constructor accepts three. Both waypoint limits also bind
    /// the boss's circuit, since ReadCircuit reads that one too.
    /// </summary>
    public const int MinWaypoints = 4;

    public const int MaxWaypoints = 400;

    /// <summary>
    /// Only the file name, without its folder, goes into messages. A missing file or a refused
    /// access becomes a LevelFileException at "$", the root, with the cause as its inner exception;
    /// other exception types from the read pass through unchanged.
    /// </summary>
    public static LevelDefinition LoadFile(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(name, "$", $"cannot be read: {e.Message}", e);
        }
        return Parse(name, text);
    }

    /// <summary>Parses level JSON; <paramref name="fileName"/> is only used in messages.</summary>
    public static LevelDefinition Parse(string fileName, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";
            throw new LevelFileException(fileName, "$", $"is not valid JSON ({where}{FirstSentence(e.Message)})", e);
        }
        using (doc)
        {
            try
            {
                // A JsonElement can only be read while its document is undisposed, so the whole
                // level is read inside the using.
                var level = Read(new JsonFields(fileName, doc.RootElement, "$"));
                LevelChecks.Check(level);
                return level;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
            {
                // The readers above name the field of every fault they know; this catches any the JSON reader raises beside them.
                throw new LevelFileException(fileName, "$", $"cannot be read ({FirstSentence(e.Message)})", e);
            }
        }
    }

    private static LevelDefinition Read(JsonFields f)
    {
        var id = f.String("id", 40);
        if (!IdPattern().IsMatch(id))
            throw f.Fault(f.PathOf("id"), $"\"{id}\" must be lower-case letters, digits and dashes");
        var name = f.String("name", 40);
        var environment = f.Enum<LevelEnvironment>("environment");
        var sky = f.Number("skyRotation", 0f, 360f);
        var roadWidth = f.Number("roadWidth", 6f, 30f);
        var circuit = ReadCircuit(f, "circuit");
        var playerStart = ReadPose(f.Object("playerStart"));
        // The lambda gets an element with its path p, and wrapping both in a new JsonFields lets a
        // fault inside name that element instead of the whole list. The lists from nosBoosters
        // down to water follow the same pattern.
        var rivals = f.Array("rivalStarts", false, 0, 11, (e, p) => ReadPose(new JsonFields(f.File, e, p)));
        bool isBoss = f.Bool("isBoss", false);
        var bossFields = f.OptionalObject("boss");
        // The flag and the object must agree: true with a boss and false without one pass, the
        // other two pairings stop here. LevelDefinition stores no flag and derives IsBoss from
        // Boss, so a disagreement could not be seen later.
        if (isBoss && bossFields == null)
            throw f.Fault(f.PathOf("boss"), "missing: a level with \"isBoss\": true needs a boss (start, circuit, vehicleIndex, winnerDecider)");
        if (!isBoss && bossFields != null)
            throw f.Fault(f.PathOf("boss"), "given, but \"isBoss\" is not true; set \"isBoss\": true or remove the boss");
        LevelBoss? boss = null;
        if (bossFields != null)
        {
            var start = ReadPose(bossFields.Object("start"));
            var bossCircuit = ReadCircuit(bossFields, "circuit");
            int index = bossFields.Integer("vehicleIndex", 0, 31);
            var decider = ReadVolume(bossFields.Object("winnerDecider"));
            float pace = bossFields.Number("pace", 0.5f, 1.2f, LevelBoss.DefaultPace);
            bossFields.Finish();
            boss = new LevelBoss(start, bossCircuit, index, decider, pace);
        }
        var finish = ReadVolume(f.Object("finishLine"));
        var nos = f.Array("nosBoosters", false, 0, 32, (e, p) => ReadVolume(new JsonFields(f.File, e, p)));
        var oob = f.Array("outOfBounds", false, 0, 64, (e, p) => ReadVolume(new JsonFields(f.File, e, p)));
        var deadEnds = f.Array("deadEnds", false, 0, 32, (e, p) => ReadVolume(new JsonFields(f.File, e, p)));
        var obstacles = f.Array("obstacles", false, 0, 256, (e, p) => ReadObstacle(new JsonFields(f.File, e, p)));
        var scenery = f.Array("scenery", false, 0, 4096, (e, p) => ReadScenery(new JsonFields(f.File, e, p)));
        var scatter = f.Array("scatter", false, 0, 64, (e, p) => ReadScatter(new JsonFields(f.File, e, p)));
        var water = f.Array("water", false, 0, 16, (e, p) => ReadWater(new JsonFields(f.File, e, p)));
        var terrainFields = f.OptionalObject("terrain");
        var terrain = LevelTerrain.Default;
        if (terrainFields != null)
        {
            // A number left out takes its value from LevelTerrain.Default, so a terrain object
            // with only a seed changes the seed alone.
            terrain = new LevelTerrain(
                terrainFields.Number("margin", 30f, 400f, LevelTerrain.Default.Margin),
                terrainFields.Number("hillHeight", 0f, 40f, LevelTerrain.Default.HillHeight),
                terrainFields.Integer("seed", 0, int.MaxValue, LevelTerrain.Default.Seed));
            terrainFields.Finish();
        }
        var police = f.Array("policeCars", false, 0, 32, (e, p) => ReadPose(new JsonFields(f.File, e, p)));
        var props = f.Array("breakableProps", false, 0, 256, (e, p) =>
        {
            var o = new JsonFields(f.File, e, p);
            var prop = new LevelProp(o.Enum<PropKind>("kind"), o.Vector3("position", WorldLimit), o.Number("yaw", -360f, 360f, 0f));
            o.Finish();
            return prop;
        });
        var fences = f.Array("fences", false, 0, 64, (e, p) =>
        {
            var o = new JsonFields(f.File, e, p);
            var fence = new LevelFence(o.Vector3("from", WorldLimit), o.Vector3("to", WorldLimit));
            o.Finish();
            // The gap is measured in three dimensions, height included: (0, 0, 0) to (1, 0, 1) is
            // about 1.41 m and is refused.
            if (Vector3.Distance(fence.From, fence.To) < 2f)
                throw o.Fault(o.PathOf("to"), "is less than 2 m from \"from\"; a fence needs at least one 2 m section");
            return fence;
        });
        var trains = LevelWorldFields.ReadTrains(f);
        var ragdolls = LevelWorldFields.ReadRagdolls(f);
        // Comes after the last read, trains and ragdolls included, because Finish closes the
        // object; read any new top-level field above this line.
        f.Finish();
        return new LevelDefinition
        {
            File = f.File,
            Id = id,
            Name = name,
            Environment = environment,
            SkyRotation = sky,
            RoadWidth = roadWidth,
            Circuit = circuit,
            PlayerStart = playerStart,
            RivalStarts = rivals,
            Boss = boss,
            FinishLine = finish,
            NosBoosters = nos,
            OutOfBounds = oob,
            DeadEnds = deadEnds,
            Obstacles = obstacles,
            Scenery = scenery,
            Scatter = scatter,
            Water = water,
            Terrain = terrain,
            PoliceCars = police,
            BreakableProps = props,
            Fences = fences,
            Trains = trains,
            Ragdolls = ragdolls,
        };
    }

    private static LevelCircuit ReadCircuit(JsonFields f, string name)
    {
        var points = f.Array(name, true, MinWaypoints, MaxWaypoints, (e, p) => f.Vector3(e, p, WorldLimit));
        var path = f.PathOf(name);
        for (int i = 0; i < points.Count; i++)
        {
            // The modulus pairs the last waypoint with the first, as the loop does. A circuit that
            // repeats its first waypoint at the end therefore gives a distance of 0 and is
            // refused, with the fault placed on index 0.
            int next = (i + 1) % points.Count;
            float d = Vector3.Distance(points[i], points[next]);
            if (d < 2f)
                throw f.Fault($"{path}[{next}]", $"is {JsonFields.Format(d)} m from waypoint {i}; waypoints must be at least 2 m apart (the last one joins the first)");
        }
        // The curve is built only after the spacing has passed, and CircuitChecks then judges that
        // curve. A fault tied to a waypoint is reported at its index, any other at the circuit as
        // a whole.
        var circuit = new LevelCircuit(points);
        if (CircuitChecks.Find(circuit) is { } fault)
            throw f.Fault(fault.Waypoint is { } w ? $"{path}[{w}]" : path, fault.Message);
        return circuit;
    }

    private static LevelPose ReadPose(JsonFields f)
    {
        // No default is passed for yaw here, whereas volumes, obstacles, scenery and water fall
        // back to 0.
        var pose = new LevelPose(f.Vector3("position", WorldLimit), f.Number("yaw", -360f, 360f));
        f.Finish();
        return pose;
    }

    private static LevelVolume ReadVolume(JsonFields f)
    {
        var v = new LevelVolume(f.Vector3("position", WorldLimit), f.Number("yaw", -360f, 360f, 0f), ReadSize(f, "size", 0.2f, 800f));
        f.Finish();
        return v;
    }

    /// <summary>
    /// The vector read is given only the upper limit, so the loop adds the lower one per component.
    /// As the callers pass a positive min, zero and negative sizes are refused too: [12, 0.1, 3]
    /// with a min of 0.2 faults at index 1.
    /// </summary>
    private static Vector3 ReadSize(JsonFields f, string name, float min, float max)
    {
        var size = f.Vector3(name, max);
        var path = f.PathOf(name);
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? size.X : i == 1 ? size.Y : size.Z;
            if (c < min)
                throw f.Fault($"{path}[{i}]", $"{JsonFields.Format(c)} is out of range; it must be between {JsonFields.Format(min)} and {JsonFields.Format(max)}");
        }
        return size;
    }

    private static LevelObstacle ReadObstacle(JsonFields f)
    {
        var kind = f.Enum<ObstacleKind>("kind");
        var o = new LevelObstacle(kind, f.Vector3("position", WorldLimit), f.Number("yaw", -360f, 360f, 0f), ReadSize(f, "size", 0.3f, 40f));
        f.Finish();
        return o;
    }

    private static SceneryPlacement ReadScenery(JsonFields f)
    {
        var s = new SceneryPlacement(f.Enum<SceneryKind>("kind"), f.Vector3("position", WorldLimit), f.Number("yaw", -360f, 360f, 0f), f.Number("scale", 0.2f, 5f, 1f));
        f.Finish();
        return s;
    }

    private static SceneryScatter ReadScatter(JsonFields f)
    {
        var kind = f.Enum<SceneryKind>("kind");
        int count = f.Integer("count", 1, 2000);
        // With the default of 1, a file that names no seed still scatters from the same seed on
        // each load.
        int seed = f.Integer("seed", 0, int.MaxValue, 1);
        var min = f.Vector2("min", -WorldLimit, WorldLimit);
        var max = f.Vector2("max", -WorldLimit, WorldLimit);
        // Y of these vectors is world z. Equal values are refused as well, so the area has some
        // extent both ways.
        if (max.X <= min.X || max.Y <= min.Y)
            throw f.Fault(f.PathOf("max"), "must be greater than \"min\" in both x and z");
        float clearance = f.Number("clearance", 0f, 200f, 4f);
        // Without a scale the pieces range from 0.8 to 1.25. Equal ends are allowed and give one
        // fixed size.
        var scale = f.Optional("scale") is { } se ? f.Vector2(se, f.PathOf("scale"), 0.2f, 5f) : new Vector2(0.8f, 1.25f);
        if (scale.Y < scale.X)
            throw f.Fault(f.PathOf("scale"), "the largest scale (second) must not be below the smallest (first)");
        f.Finish();
        return new SceneryScatter(kind, count, seed, min, max, clearance, scale.X, scale.Y);
    }

    private static LevelWater ReadWater(JsonFields f)
    {
        var w = new LevelWater(f.Vector2("center", -WorldLimit, WorldLimit), f.Vector2("size", 2f, 2000f), f.Number("yaw", -360f, 360f, 0f));
        f.Finish();
        return w;
    }

    private static string FirstSentence(string message)
    {
        // Keeps what stands before the first full stop followed by a space, which drops the
        // position data that JSON messages append: "Bad value. LineNumber: 0." becomes "Bad
        // value". A message without such a break only loses its trailing dots, so the caller can
        // close it with its own bracket.
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    /// <summary>
    /// Dashes may only stand singly between runs of letters or digits: "pine-loop-2" passes, while
    /// "-pine", "pine--loop" and "Pine" do not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]+(-[a-z0-9]+)*$")]
    private static partial Regex IdPattern();
}
