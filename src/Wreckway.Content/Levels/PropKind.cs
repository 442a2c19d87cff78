namespace Wreckway.Content.Levels;

/// <summary>Breakable props that shatter when a racing car drives through them.</summary>
public enum PropKind
{
    Crate,
    Barrel,
    Cones,
    Haybale,

    /// <summary>A road sign whose board swings in the wind.</summary>
    Sign,

    /// <summary>A small windmill whose sails turn.</summary>
    Windmill,
}
