using System.Globalization;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Analytics;

/// <summary>
/// The game's analytics facade: turns game moments into events for the analytics services.
/// Only the level start and completion reports exist so far.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>Where events go; none means they are dropped.</summary>
    public static IAnalyticsSink? Sink { get; set; }

    public static void LogLevelStart(int levelNumber)
    {
        string name = "Start_Level_" + levelNumber.ToString(CultureInfo.InvariantCulture);
        Send("PA", name, null);
        Send("EA", name, null);
        Send("MS", "GameData", name);
    }

    public static void LogLevelCompleteSuccessful(int levelNumber, float levelScore)
    {
        string name = "Complete_Level_" + levelNumber.ToString(CultureInfo.InvariantCulture);
        Send("PA", name, levelScore.ToString(CultureInfo.InvariantCulture));
        Send("EA", name, null);
        Send("MS", "GameData", name);
    }

    /// <summary>The privacy policy was accepted for the first time.</summary>
    public static void LogOpenFirst() => LogDesign("Open_First");

    /// <summary>A launch after the policy had been accepted before.</summary>
    public static void LogGameStart() => LogDesign("Game_Start");

    private static void LogDesign(string name)
    {
        Send("PA", name, null);
        Send("EA", name, null);
        Send("MS", "GameData", name);
    }

    private static void Send(string service, string eventName, string? value) => Sink?.Send(service, eventName, value);
}
