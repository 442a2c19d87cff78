namespace Wreckway.Game.Damage;

/// <summary>Moments of damage that have a sound of their own.</summary>
public enum DamageCue
{
    GlassBroken = 0,
    PartLoosened = 1,
    PartFellOff = 2,
}
