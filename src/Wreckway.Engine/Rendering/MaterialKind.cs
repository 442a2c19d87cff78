namespace Wreckway.Engine.Rendering;

/// <summary>How a material is shaded: sun, shadows and fog (Lit), flat colour with fog (Unlit), or blended (Transparent).</summary>
public enum MaterialKind
{
    Lit,
    Unlit,
    Transparent,
}
