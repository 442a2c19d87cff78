namespace Wreckway.Content.Levels;

/// <summary>Breakable props that shatter when a racing car drives through them.</summary>
public enum PropKind
{
    Crate,
    Barrel,
    Cones,
    Haybale,
}
