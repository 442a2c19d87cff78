namespace Wreckway.Engine.Rendering;

// Minimal stand-in; the owning component replaces this file.

public enum MaterialKind
{
    Lit,
    Unlit,
    Transparent,
}
