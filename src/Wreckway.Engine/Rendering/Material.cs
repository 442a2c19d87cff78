// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class Material
{
    public Material(string name = "material", Color? color = null, MaterialKind kind = MaterialKind.Lit)
    {
        Name = name;
        Color = color ?? Color.White;
        Kind = kind;
    }

    public string Name { get; set; }

    public MaterialKind Kind { get; set; }

    public Color Color { get; set; }
}
