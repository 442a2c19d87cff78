using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Surface settings shared by the meshes that use it: colour, an optional texture and its scale, and
/// named float and colour properties. "_Color" is the main colour, "_Glossiness" the shine (0..1),
/// "_Emission" adds light of its own, "_Rotation" turns a sky.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string GlossinessProperty = "_Glossiness";
    public const string EmissionProperty = "_Emission";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private static int nextId;

    public Material(string name = "material", Color? color = null, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name;
        Color = color ?? Color.White;
        Kind = kind;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per material; static batching groups by it.</summary>
    public int Id { get; }

    public MaterialKind Kind { get; set; }

    public Color Color
    {
        get => colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;
        set => colors[ColorProperty] = value;
    }

    public Texture? MainTexture { get; set; }

    /// <summary>Repeats of the main texture across the UV square; (0, 0) samples a single texel.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public bool HasColor(string name) => colors.ContainsKey(name);

    /// <summary>A float property; 0 when never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>A colour property; black with no alpha when never set ("_Color" reads white).</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : name == ColorProperty ? Color.White : Color.Clear;

    public void SetColor(string name, Color value) => colors[name] = value;

    public Material Clone()
    {
        var copy = new Material(Name, Color, Kind)
        {
            MainTexture = MainTexture,
            TextureScale = TextureScale,
            TextureOffset = TextureOffset,
        };
        foreach (var kv in floats)
            copy.floats[kv.Key] = kv.Value;
        foreach (var kv in colors)
            copy.colors[kv.Key] = kv.Value;
        return copy;
    }

    public override string ToString() => Name;
}
