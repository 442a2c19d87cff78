namespace Wreckway.Game.Analytics;

/// <summary>The metrics event name of a custom report: the member's name.</summary>
public enum AnalyticsType
{
    Extras = 0,
    GameData = 1,
}
