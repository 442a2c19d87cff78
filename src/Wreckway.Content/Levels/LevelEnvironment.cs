namespace Wreckway.Content.Levels;

/// <summary>Which environment a level is played in; the values match the game's own environment numbers.</summary>
public enum LevelEnvironment
{
    Forest = 0,
    Dockyard = 1,
}
