namespace Wreckway.Game.Race;

/// <summary>The tags by which triggers, hazards and props recognise cars.</summary>
public static class RaceTags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
}
