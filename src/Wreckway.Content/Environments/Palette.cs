/*
 * Holds the one table that turns a surface name into a colour, and the list of names from which
 * containers are picked. Scenery code passes these names to a GeometryBatch, which calls Get the
 * first time it meets a name, so a misspelt one fails while the geometry is being gathered. The
 * same name later chooses the mesh's material. ContainerColors is indexed by seed or by random
 * draw, so reordering it, or changing its length, recolours containers that are already placed;
 * its names must also be in the table.
 */
using Wreckway.Engine.Core;

namespace Wreckway.Content.Environments;

/// <summary>The game's named surface colours: bright, slightly soft, readable at a glance.</summary>
public static class Palette
{
    /// <summary>
    /// Keys are compared ordinally, so case counts: "Rock" does not find "rock". A key entered
    /// twice raises no error, because the indexer form of the initializer lets the later entry
    /// replace the earlier. Callers write the keys as plain strings, so renaming one here still
    /// compiles and shows up only when the old name is asked for. "water" is the one entry given
    /// its own alpha here, 0.85.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Color> Colors = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["asphalt"] = Color.FromHex("#4a4f57"),
        ["kerb-red"] = Color.FromHex("#d8343a"),
        ["kerb-white"] = Color.FromHex("#f2f2ee"),
        ["road-line"] = Color.FromHex("#f7f4e8"),
        ["road-skirt"] = Color.FromHex("#5d5247"),
        ["grass"] = Color.FromHex("#5e9f43"),
        ["earth"] = Color.FromHex("#6a5138"),
        ["quay-wall"] = Color.FromHex("#5f5d59"),
        ["grass-far"] = Color.FromHex("#4f8c3c"),
        ["concrete"] = Color.FromHex("#8c8a84"),
        ["concrete-dark"] = Color.FromHex("#77756f"),
        ["water"] = Color.FromHex("#2f7fb8").WithAlpha(0.85f),
        ["sea"] = Color.FromHex("#1f6496"),
        ["pine-leaves"] = Color.FromHex("#2f7d46"),
        ["pine-leaves-dark"] = Color.FromHex("#256a3c"),
        ["trunk"] = Color.FromHex("#7a5436"),
        ["birch-bark"] = Color.FromHex("#eeeae0"),
        ["birch-leaves"] = Color.FromHex("#9ccf4a"),
        ["bush"] = Color.FromHex("#4f9a3c"),
        ["rock"] = Color.FromHex("#9a9d9f"),
        ["rock-dark"] = Color.FromHex("#7c8084"),
        ["log"] = Color.FromHex("#8a5a33"),
        ["crate"] = Color.FromHex("#c8904f"),
        ["barrier"] = Color.FromHex("#e3e1da"),
        ["barrier-stripe"] = Color.FromHex("#e0452e"),
        ["container-red"] = Color.FromHex("#c8413b"),
        ["container-blue"] = Color.FromHex("#2f6fb8"),
        ["container-green"] = Color.FromHex("#3d9a5d"),
        ["container-orange"] = Color.FromHex("#e7812f"),
        ["container-yellow"] = Color.FromHex("#e9c23a"),
        ["container-teal"] = Color.FromHex("#2aa6a1"),
        ["crane"] = Color.FromHex("#f0b92a"),
        ["crane-dark"] = Color.FromHex("#3c4047"),
        ["warehouse-wall"] = Color.FromHex("#d9d2c3"),
        ["warehouse-roof"] = Color.FromHex("#5f7b93"),
        ["warehouse-door"] = Color.FromHex("#7d8a96"),
        ["fence-wood"] = Color.FromHex("#a8794b"),
        ["fence-metal"] = Color.FromHex("#9aa3ab"),
        ["cone"] = Color.FromHex("#f26a1b"),
        ["white"] = Color.FromHex("#f5f5f5"),
        ["black"] = Color.FromHex("#26282c"),
        ["barrel-red"] = Color.FromHex("#c7372f"),
        ["barrel-blue"] = Color.FromHex("#2d66a8"),
        ["bollard"] = Color.FromHex("#30343a"),
        ["bollard-band"] = Color.FromHex("#f1c232"),
        ["lamp"] = Color.FromHex("#50565e"),
        ["lamp-light"] = Color.FromHex("#fff2c4"),
        ["rail"] = Color.FromHex("#6b6e73"),
        ["sleeper"] = Color.FromHex("#6a4a31"),
        ["finish-post"] = Color.FromHex("#2b2f36"),
        ["finish-banner"] = Color.FromHex("#1c1f24"),
        ["checker-white"] = Color.FromHex("#f7f7f7"),
        ["checker-black"] = Color.FromHex("#1d1f23"),
        ["nos"] = Color.FromHex("#20d0ff"),
        ["nos-glow"] = Color.FromHex("#9df2ff"),
        ["decider"] = Color.FromHex("#ffcc2e"),
        ["dead-end"] = Color.FromHex("#d23b2f"),
        ["haybale"] = Color.FromHex("#e0bd5a"),
        ["hill-far"] = Color.FromHex("#3f7a45"),
        ["mountain"] = Color.FromHex("#7f9aa8"),
        ["snow"] = Color.FromHex("#f4f7f8"),
        ["skyline"] = Color.FromHex("#8fa3b5"),
        ["skyline-dark"] = Color.FromHex("#6f8496"),
        ["ship-hull"] = Color.FromHex("#33465e"),
        ["ship-deck"] = Color.FromHex("#c9ccd0"),
        ["police-star"] = Color.FromHex("#2450a8"),
        ["scarecrow-shirt"] = Color.FromHex("#b8452f"),
        ["overalls"] = Color.FromHex("#3d5a8a"),
        ["hi-vis"] = Color.FromHex("#ff9a1f"),
        ["skin"] = Color.FromHex("#e8b48f"),
        ["loco"] = Color.FromHex("#c62f2a"),
        ["wagon"] = Color.FromHex("#3b6e9e"),
    };

    /// <summary>
    /// Throws on an unknown key instead of returning a fallback colour, and puts the key in the
    /// message so the wrong name can be found. GeometryBatch relies on this: it calls Get only for
    /// the check and drops the colour, before it creates the buffer for that key. Code that must
    /// cope with a missing name should use TryGetValue on Colors.
    /// </summary>
    public static Color Get(string key) =>
        Colors.TryGetValue(key, out var c) ? c : throw new KeyNotFoundException($"No palette colour named '{key}'.");

    /// <summary>The shipping-container colours, in a fixed order for seeded picks.</summary>
    public static readonly string[] ContainerColors =
        ["container-red", "container-blue", "container-green", "container-orange", "container-yellow", "container-teal"];
}
