namespace Wreckway.Game.Damage;

/// <summary>How a dented mesh follows its damaged shape.</summary>
public enum DeformationMode
{
    /// <summary>Vertices move towards their damaged positions over about one second.</summary>
    Accurate = 0,

    /// <summary>Vertices reach their damaged positions in one frame.</summary>
    Fast = 1,
}
