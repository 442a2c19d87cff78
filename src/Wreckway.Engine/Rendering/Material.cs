using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

// Minimal stand-in; the owning component replaces this file.

public sealed class Material
{
    private readonly Dictionary<string, float> floats = [];
    private readonly Dictionary<string, Color> colors = [];

    public string Name { get; set; } = "material";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public MaterialKind Kind { get; set; }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public Color GetColor(string name) => colors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => colors[name] = value;

    public Material Clone()
    {
        var m = new Material { Name = Name, Color = Color, MainTexture = MainTexture, TextureScale = TextureScale, Kind = Kind };
        foreach (var (k, v) in floats)
            m.floats[k] = v;
        foreach (var (k, v) in colors)
            m.colors[k] = v;
        return m;
    }
}
