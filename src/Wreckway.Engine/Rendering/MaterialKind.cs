// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Rendering;

public enum MaterialKind
{
    Lit,
    Unlit,
    Transparent,
}
