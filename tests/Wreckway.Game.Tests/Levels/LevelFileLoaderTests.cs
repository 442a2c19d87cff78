/*
 * Feeds level JSON to LevelFileLoader.Parse and checks both what a good file becomes and how a
 * faulty one is refused. The tests share one valid ring level, and each changes a copy of it just
 * before parsing. Load makes the change on the parsed JSON tree, while the raw text test swaps a
 * piece of the string itself. A refusal is a LevelFileException, judged by the JSON path in its
 * Field and by a fragment of its Fault, so rewording a loader message or moving a check to another
 * field shows up here.
 */
using System.Text.Json.Nodes;
using Wreckway.Content.Levels;

namespace Wreckway.Game.Tests.Levels;

public sealed class LevelFileLoaderTests
{
    // A small valid level: a 60 m ring driven clockwise seen from above, start at the top heading +x.
    private const string Ring = """
        {
          "id": "ring", "name": "Ring", "environment": "Forest", "skyRotation": 147, "roadWidth": 10,
          "circuit": [[0, 0, 60], [42.4, 0, 42.4], [60, 0, 0], [42.4, 0, -42.4], [0, 0, -60], [-42.4, 0, -42.4], [-60, 0, 0], [-42.4, 0, 42.4]],
          "playerStart": { "position": [0, 0, 60], "yaw": 90 },
          "finishLine": { "position": [-20.5, 1, 56.4], "size": [12, 4, 12] }
        }
        """;

    /// <summary>
    /// Parses the constant afresh on each call, so a change made by one test cannot reach another.
    /// The edited tree is turned back into text because Parse takes text, and the name
    /// "fixture.json" is the one the refusal tests look for in the exception. With no change given,
    /// the plain ring is loaded.
    /// </summary>
    private static LevelDefinition Load(Action<JsonObject>? change = null)
    {
        var node = JsonNode.Parse(Ring)!.AsObject();
        change?.Invoke(node);
        return LevelFileLoader.Parse("fixture.json", node.ToJsonString());
    }

    /// <summary>
    /// Builds new nodes for each number and each point, because a JsonNode can have only one parent
    /// and could not be shared between arrays.
    /// </summary>
    private static JsonArray Points(params double[][] points) => new([.. points.Select(p => (JsonNode)new JsonArray([.. p.Select(v => (JsonNode)JsonValue.Create(v))]))]);

    /// <summary>
    /// Parse returns null for the JSON text "null", so callers must pass an array or an object.
    /// </summary>
    private static JsonNode Json(string text) => JsonNode.Parse(text)!;

    /// <summary>
    /// The first train gives its whole timetable and the second gives none of it, so one level
    /// shows both the values being read and LevelTrain's defaults filling in.
    /// </summary>
    [Fact]
    public void Hazards_read_with_their_timetable_and_defaults()
    {
        var level = Load(o =>
        {
            // Both tracks start inside the ring and end far outside it, so each crosses the road
            // once, at x = 60 and at z = 60, with its ends clear of the tarmac. Other placings are
            // refused by the railway checks.
            o["trains"] = Json("""[{ "from": [-20, 0, 0], "to": [140, 0, 0], "speed": 20, "firstDeparture": 4, "interval": 30 }, { "from": [0, 0, -20], "to": [0, 0, 140] }]""");
            // At x = 66 the figure stands 6 m from the centre line, 1 m beyond the edge of the 10
            // m road and well inside the 30 m limit for figures.
            o["ragdolls"] = Json("""[{ "position": [66, 0, 0], "yaw": 90 }]""");
            o["breakableProps"] = Json("""[{ "kind": "Windmill", "position": [68, 0, 0] }, { "kind": "Sign", "position": [0, 0, -64] }]""");
        });
        // Compares with a freshly built LevelTrain, so the test relies on trains being equal by
        // value and not by reference.
        Assert.Equal(new LevelTrain(new(-20, 0, 0), new(140, 0, 0), 20f, 4f, 30f), level.Trains[0]);
        Assert.Equal((LevelTrain.DefaultSpeed, LevelTrain.DefaultFirstDeparture, LevelTrain.DefaultInterval), (level.Trains[1].Speed, level.Trains[1].FirstDeparture, level.Trains[1].Interval));
        Assert.Equal(new LevelRagdoll(new(66, 0, 0), 90f), Assert.Single(level.Ragdolls));
        Assert.Equal([PropKind.Windmill, PropKind.Sign], level.BreakableProps.Select(p => p.Kind));
    }

    [Fact]
    public void The_ring_fixture_loads_with_its_defaults()
    {
        var level = Load();
        Assert.Equal("ring", level.Id);
        Assert.Equal(LevelEnvironment.Forest, level.Environment);
        Assert.Equal(8, level.Circuit.Waypoints.Count);
        // The straight-sided octagon through these waypoints measures about 367 m (eight chords of
        // 45.9 m) and a true 60 m circle about 377 m. The range therefore accepts only a length
        // measured along a curve through the waypoints.
        Assert.InRange(level.Circuit.Length, 370f, 385f);
        Assert.False(level.IsBoss);
        Assert.Empty(level.RivalStarts);
        Assert.Equal(LevelTerrain.Default, level.Terrain);
    }

    /// <summary>
    /// Each row holds a label, a change to the ring, the start of the expected path and a piece of
    /// the expected fault. A change should break one rule and leave the others satisfied, or
    /// another check may answer first. For instance, 160 m of track at speed 5 takes 32 s, so an
    /// interval of 12 is shorter than one run. Likewise a police car at z = -105 is 45 m beyond the
    /// ring's lowest point, more than the margin of 30 allows. Paths ending in "[" leave open which
    /// waypoint is named.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string> BrokenFiles => new()
    {
        { "unknown field", o => o["colour"] = 1, "$.colour", "unknown field" },
        { "misspelt field", o => o["rivalStart"] = new JsonArray(), "$.rivalStart", "did you mean \"rivalStarts\"" },
        { "unknown nested field", o => o["playerStart"]!["rotation"] = 3, "$.playerStart.rotation", "unknown field" },
        { "missing field", o => o.Remove("name"), "$.name", "missing" },
        { "missing nested field", o => o["finishLine"]!.AsObject().Remove("size"), "$.finishLine.size", "missing" },
        { "wrong type", o => o["roadWidth"] = "wide", "$.roadWidth", "expected a number, found the string \"wide\"" },
        { "wrong vector shape", o => o["circuit"]![2] = Json("[1, 2]"), "$.circuit[2]", "expected [x, y, z]" },
        { "value out of range", o => o["roadWidth"] = 2, "$.roadWidth", "2 is out of range; it must be between 6 and 30" },
        { "coordinate out of range", o => o["playerStart"]!["position"] = Json("[0, 0, 99999]"), "$.playerStart.position[2]", "out of range" },
        { "unknown enum value", o => o["environment"] = "Desert", "$.environment", "\"Desert\" is not one of \"Forest\", \"Dockyard\"" },
        { "bad id", o => o["id"] = "Ring Road", "$.id", "lower-case letters" },
        { "too few waypoints", o => o["circuit"] = Points([0, 0, 0], [50, 0, 0], [0, 0, 50]), "$.circuit", "has 3 entries; at least 4 are needed" },
        { "repeated waypoint", o => o["circuit"]![1] = Json("[0, 0, 60.5]"), "$.circuit[1]", "at least 2 m apart" },
        { "circuit with no area", o => o["circuit"] = Points([0, 0, 0], [0, 0, 50], [0, 0, 100], [0, 0, 50.0001 + 10]), "$.circuit", "degenerate" },
        { "figure of eight", o => o["circuit"] = Points([0, 0, 0], [60, 0, 60], [120, 0, 0], [60, 0, -60], [0, 0, 0.0001 + 3], [-60, 0, 60], [-120, 0, 0], [-60, 0, -60]), "$.circuit[", "crosses itself" },
        { "corner too tight", o => o["circuit"] = Points([0, 0, 6], [4.2, 0, 4.2], [6, 0, 0], [4.2, 0, -4.2], [0, 0, -6], [-4.2, 0, -4.2], [-6, 0, 0], [-4.2, 0, 4.2]), "$.circuit[", "too tight for a 10 m road" },
        { "too steep", o => o["circuit"]![2] = Json("[60, 30, 0]"), "$.circuit[", "too steep" },
        {
            "road runs into itself",
            o =>
            {
                // 6 m is the narrowest road the loader accepts.
                o["roadWidth"] = 6;
                o["circuit"] = Points([0, 0, 0], [50, 0, 0], [100, 0, 0], [100, 0, 50], [100, 0, 100], [75, 0, 100], [75, 0, 50], [75, 0, 6], [50, 0, 6], [25, 0, 6], [25, 0, 50], [25, 0, 100], [0, 0, 100], [0, 0, 50]);
            },
            "$.circuit[",
            "runs into itself"
        },
        { "boss flag without boss", o => o["isBoss"] = true, "$.boss", "missing: a level with \"isBoss\": true needs a boss" },
        { "boss without flag", o => o["boss"] = Json("""{ "vehicleIndex": 0 }"""), "$.boss", "\"isBoss\" is not true" },
        { "start off the road", o => o["playerStart"]!["position"] = Json("[0, 0, 0]"), "$.playerStart.position", "from the road's centre line" },
        { "start facing backwards", o => o["playerStart"]!["yaw"] = -90, "$.playerStart.yaw", "away from the direction of travel" },
        { "starts on top of each other", o => o["rivalStarts"] = Json("""[{ "position": [1, 0, 60], "yaw": 90 }]"""), "$.rivalStarts[0].position", "at least 3.5 m between their starts" },
        { "finish line off the circuit", o => o["finishLine"]!["position"] = Json("[0, 1, 0]"), "$.finishLine", "does not cover the circuit" },
        { "finish line under the road", o => o["finishLine"]!["position"] = Json("[-20.5, -5, 56.4]"), "$.finishLine", "does not cover the circuit" },
        { "out of bounds over the road", o => o["outOfBounds"] = Json("""[{ "position": [60, 0, 0], "size": [20, 6, 20] }]"""), "$.outOfBounds[0]", "covers the circuit" },
        { "obstacle blocking the road", o => o["obstacles"] = Json("""[{ "kind": "Container", "position": [60, 0, 0], "size": [10, 2.6, 10] }]"""), "$.obstacles[0]", "the cars need at least 5 m to pass" },
        { "police car in the racing line", o => o["policeCars"] = Json("""[{ "position": [59, 0, 0], "yaw": 0 }]"""), "$.policeCars[0].position", "in the cars' racing line" },
        { "police car off the map", o => { o["terrain"] = Json("""{ "margin": 30 }"""); o["policeCars"] = Json("""[{ "position": [0, 0, -105], "yaw": 0 }]"""); }, "$.policeCars[0].position", "is off the map" },
        { "fence across the road", o => o["fences"] = Json("""[{ "from": [50, 0, 0], "to": [70, 0, 0] }]"""), "$.fences[0]", "runs across the road" },
        { "figure far from the road", o => o["ragdolls"] = Json("""[{ "position": [0, 0, 0] }]"""), "$.ragdolls[0].position", "within 30 m of its edge" },
        { "figure in the air", o => o["ragdolls"] = Json("""[{ "position": [60, 3, 0] }]"""), "$.ragdolls[0].position[1]", "lifts the figure 3 m" },
        { "railway that never meets the road", o => o["trains"] = Json("""[{ "from": [-20, 0, -20], "to": [20, 0, -20] }]"""), "$.trains[0]", "never crosses the road" },
        { "train appearing on the road", o => o["trains"] = Json("""[{ "from": [45, 0, 0], "to": [140, 0, 0] }]"""), "$.trains[0].from", "would appear or vanish" },
        { "trains too close together", o => o["trains"] = Json("""[{ "from": [-20, 0, 0], "to": [140, 0, 0], "interval": 5 }]"""), "$.trains[0].interval", "too short" },
        { "next train before the last has cleared", o => o["trains"] = Json("""[{ "from": [-20, 0, 0], "to": [140, 0, 0], "speed": 5, "interval": 12 }]"""), "$.trains[0].interval", "shorter than one run" },
        { "obstacle floating above the ground", o => o["obstacles"] = Json("""[{ "kind": "Rock", "position": [60, 2.5, 0], "size": [2, 1.5, 2] }]"""), "$.obstacles[0].position[1]", "lifts an obstacle 2.5 m off the ground" },
        { "prop sunk into the ground", o => o["breakableProps"] = Json("""[{ "kind": "Crate", "position": [60, -3, 0] }]"""), "$.breakableProps[0].position[1]", "lifts a prop -3 m off the ground" },
        { "scenery on the road", o => o["scenery"] = Json("""[{ "kind": "Pine", "position": [60, 0, 0] }]"""), "$.scenery[0].position", "stands on the road" },
        { "water over the road", o => o["water"] = Json("""[{ "center": [60, 0], "size": [30, 30] }]"""), "$.water[0]", "reaches the road" },
        { "scatter area inside out", o => o["scatter"] = Json("""[{ "kind": "Pine", "count": 3, "min": [10, 10], "max": [0, 20] }]"""), "$.scatter[0].max", "greater than \"min\"" },
    };

    /// <summary>
    /// Runs every row of BrokenFiles through Load, so a new loader rule needs only a new row there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_names_the_file_the_field_and_the_fault(string label, Action<JsonObject> breakIt, string field, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => Load(breakIt));
        // The label does not affect the result; it tells which row failed if the file name is
        // wrong.
        Assert.True(e.File == "fixture.json", label);
        // A prefix is enough here because some rows stop before the waypoint index.
        Assert.StartsWith(field, e.Field, StringComparison.Ordinal);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
        // The message alone must lead a level's author to the file and the field, so both are
        // looked for in it as well as in their own properties.
        Assert.Contains("fixture.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(e.Field, e.Message, StringComparison.Ordinal);
    }

    // Faults only the raw text can carry: each case replaces one piece of the ring fixture's text.
    [Theory]
    [InlineData("duplicate key", "\"roadWidth\": 10", "\"roadWidth\": 10, \"roadWidth\": 12", "$.roadWidth", "given twice")]
    [InlineData("duplicate nested key", "\"yaw\": 90 }", "\"yaw\": 90, \"yaw\": 45 }", "$.playerStart.yaw", "given twice")]
    [InlineData("duplicate key under an escape", "\"roadWidth\": 10", "\"roadWidth\": 10, \"road\\u0057idth\": 12", "$.roadWidth", "given twice")]
    [InlineData("lone surrogate in a value", "\"name\": \"Ring\"", "\"name\": \"\\ud800\"", "$.name", "lone surrogate")]
    [InlineData("lone surrogate in an enum", "\"environment\": \"Forest\"", "\"environment\": \"\\udfff\"", "$.environment", "lone surrogate")]
    [InlineData("lone surrogate in a field name", "\"roadWidth\": 10", "\"roadWidth\": 10, \"\\ud800\": 1", "$ (field 6)", "not valid text")]
    [InlineData("byte order mark in the name", "\"name\": \"Ring\"", "\"name\": \"\\ufeffRing\"", "$.name", "U+FEFF at position 1")]
    [InlineData("NUL in the name", "\"name\": \"Ring\"", "\"name\": \"Ri\\u0000ng\"", "$.name", "U+0000 at position 3")]
    [InlineData("zero-width space in the name", "\"name\": \"Ring\"", "\"name\": \"Ring\\u200b\"", "$.name", "U+200B at position 5")]
    [InlineData("name of only a zero-width space", "\"name\": \"Ring\"", "\"name\": \"\\u200b\"", "$.name", "U+200B")]
    [InlineData("huge number", "\"roadWidth\": 10", "\"roadWidth\": 1e308", "$.roadWidth", "1E+308 is out of range; it must be between 6 and 30")]
    [InlineData("number beyond double", "\"roadWidth\": 10", "\"roadWidth\": -1e400", "$.roadWidth", "-1e400 is out of range")]
    [InlineData("long digits", "\"skyRotation\": 147", "\"skyRotation\": 1234567890123456789012345678901234567890", "$.skyRotation", "1.235E+39 is out of range")]
    [InlineData("whole number too big", "\"yaw\": 90 }", "\"yaw\": 90 }, \"terrain\": { \"seed\": 99999999999 }", "$.terrain.seed", "99999999999 is out of range; it must be between 0 and 2147483647")]
    public void Raw_text_faults_name_the_field_and_print_numbers_short(string label, string piece, string replacement, string field, string fault)
    {
        // Replace returns the text unchanged when it finds nothing, so an edit to the ring could
        // quietly turn a case into a valid level. This check points at the stale piece instead.
        Assert.Contains(piece, Ring, StringComparison.Ordinal);
        var text = Ring.Replace(piece, replacement, StringComparison.Ordinal);
        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse("fixture.json", text));
        // The path must match in full here. A field name that is not valid text cannot be printed,
        // so it is given by its place: the ring has five fields up to roadWidth, which makes the
        // added one "field 6". Character positions in names also count from 1, so the NUL in "Ri",
        // NUL, "ng" is at 3.
        Assert.True(e.Field == field, $"{label}: {e.Message}");
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
        Assert.StartsWith("Level file 'fixture.json': ", e.Message, StringComparison.Ordinal);
        // Keeps the message short even when the file holds a 40-digit number, which is reported as
        // 1.235E+39.
        Assert.True(e.Message.Length < 240, e.Message);
    }

    /// <summary>
    /// Covers text that breaks off, valid JSON of the wrong kind, and empty text. With no level
    /// object there is no field to name, so the path is the root "$".
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": ", "not valid JSON (line 1")]
    [InlineData("[1, 2]", "expected an object, found an array of 2")]
    [InlineData("", "not valid JSON")]
    public void Text_that_is_not_a_level_object_is_refused_at_the_root(string text, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFileLoader.Parse("fixture.json", text));
        Assert.Equal("$", e.Field);
        Assert.Contains(fault, e.Fault, StringComparison.Ordinal);
    }

    [Fact]
    public void A_boss_level_reads_its_boss_start_circuit_and_decider()
    {
        var level = Load(o =>
        {
            // The flag and the boss object must come together; either one alone is refused, as two
            // rows of BrokenFiles show.
            o["isBoss"] = true;
            // The boss starts on the ring 8 degrees behind the player, about 8.4 m back along the
            // road, hence a yaw of 82 and not 90. Its circuit has a radius of 58 m, 2 m inside the
            // centre line and so within the road's 5 m half-width.
            o["boss"] = Json("""
                {
                  "start": { "position": [-8.35, 0, 59.4], "yaw": 82 },
                  "vehicleIndex": 2,
                  "circuit": [[0, 0, 58], [41, 0, 41], [58, 0, 0], [41, 0, -41], [0, 0, -58], [-41, 0, -41], [-58, 0, 0], [-41, 0, 41]],
                  "winnerDecider": { "position": [-20.5, 1, 56.4], "size": [12, 4, 12] }
                }
                """);
        });
        Assert.True(level.IsBoss);
        Assert.Equal(2, level.Boss!.VehicleIndex);
        Assert.Equal(8, level.Boss.Circuit.Waypoints.Count);
    }

    [Fact]
    public void A_boss_circuit_that_leaves_the_road_is_refused()
    {
        var e = Assert.Throws<LevelFileException>(() => Load(o =>
        {
            o["isBoss"] = true;
            // This circuit has a radius of 40 m, 20 m inside the ring's centre line and far beyond
            // the 5 m half-width. All its waypoints are off the road, and the first is the one
            // reported.
            o["boss"] = Json("""
                {
                  "start": { "position": [-8.35, 0, 59.4], "yaw": 82 }, "vehicleIndex": 0,
                  "circuit": [[0, 0, 40], [28, 0, 28], [40, 0, 0], [28, 0, -28], [0, 0, -40], [-28, 0, -28], [-40, 0, 0], [-28, 0, 28]],
                  "winnerDecider": { "position": [-20.5, 1, 56.4], "size": [12, 4, 12] }
                }
                """);
        }));
        Assert.Equal("$.boss.circuit[0]", e.Field);
        Assert.Contains("must stay on the 10 m road", e.Fault, StringComparison.Ordinal);
    }
}
