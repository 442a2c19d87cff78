namespace Wreckway.Game.Race;

/// <summary>The two environments a level can be played in.</summary>
public enum EnvironmentType
{
    Forest = 0,
    Dockyard = 1,
}
