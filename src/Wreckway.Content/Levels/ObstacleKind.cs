namespace Wreckway.Content.Levels;

/// <summary>Solid things on or beside the road that the cars' sensors steer round.</summary>
public enum ObstacleKind
{
    Rock,
    Log,
    Crate,
    Barrier,
    Container,
    Barrels,
}
