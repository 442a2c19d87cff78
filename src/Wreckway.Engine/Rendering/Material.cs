// Minimal stand-in; the owning layer replaces this file.
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name = "material", Color? color = null, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name;
        Color = color ?? Color.White;
        Kind = kind;
    }

    public string Name { get; set; }

    public MaterialKind Kind { get; set; }

    public Color Color { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public Color GetColor(string name) => colors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => colors[name] = value;
}
