using System.Globalization;
using System.Text;
using Wreckway.Engine.Core;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Analytics;

/// <summary>
/// The game's analytics facade: turns game moments into events for the progression (PA), event (EA)
/// and metrics (MS) services, in that order within an operation. PA and EA run on the caller's
/// thread; MS events are always queued to the main thread. The ad reports are in the other half of
/// this class.
/// </summary>
public static partial class AnalyticsManager
{
    // Only ever used inside a queued main-thread action, so builds never interleave.
    private static readonly StringBuilder stringBuilder = new();

    /// <summary>The placement of the latest interstitial or rewarded request; set by the ad service.</summary>
    public static volatile string PlacementName = "none";

    // ---- First-time-user events: progression service only ----

    public static void LogOpenFirst_FTUX() => Design("Open_First_FTUX", ea: false);

    public static void LogCustomFTUXEvent(string eventString) => Design(eventString, ea: false);

    public static void LogLevelStart_FTUX(string levelName, int levelNumber) =>
        Progression(ProgressionStatus.Start, "FTUX_" + levelName + N(levelNumber), null);

    public static void LogLevelCompleteFailed_FTUX(string levelName, int levelNumber, float levelScore) =>
        Progression(ProgressionStatus.Fail, "FTUX_" + levelName + N(levelNumber), Score(levelScore));

    public static void LogLevelCompleteSuccessful_FTUX(string levelName, int levelNumber, float levelScore) =>
        Progression(ProgressionStatus.Complete, "FTUX_" + levelName + N(levelNumber), Score(levelScore));

    // ---- Launch ----

    public static void LogOpenFirst() => LogCustomEvent("Open_First");

    public static void LogGameStart() => LogCustomEvent("Game_Start");

    // ---- Design events to PA and EA ----

    public static void LogPlayerProfile() => Design("Player_Profile");

    public static void LogPlayButton() => Design("Play_Button");

    public static void LogCharacterSelected() => Design("Character_Selected");

    public static void LogVehicle_Selected() => Design("Vehicle_Selected");

    public static void LogWeapon_Selected() => Design("Weapon_Selected");

    public static void LogGameCompleteHome() => Design("Game_Complete_Home");

    public static void LogGameCompleteRestart() => Design("Game_Complete_Restart");

    public static void LogGameCompleteNext() => Design("Game_Complete_Next");

    public static void LogGameFailedHome() => Design("Game_Failed_Home");

    public static void LogGameFailedRestart() => Design("Game_Failed_Restart");

    public static void LogGamePauseHome() => Design("Game_Pause_Home");

    public static void LogGamePauseRestart() => Design("Game_Pause_Restart");

    public static void LogGamePauseResume() => Design("Game_Pause_Resume");

    public static void LogSelectedLevel(int selectedLevelNumber) => Design("Selected_Level_" + N(selectedLevelNumber));

    public static void LogSelectedMode(int selectedModeNumber) => Design("Selected_Mode_" + N(selectedModeNumber));

    public static void LogModeNSelectedLevel(int selectedModeNumber, int selectedLevelNumber) =>
        Design("Mode" + N(selectedModeNumber) + "_Selected_Level_" + N(selectedLevelNumber));

    public static void LogSelectedEnviornment(int selectedEnvNumber) => Design("Selected_Env_" + N(selectedEnvNumber));

    public static void LogSelectedEnviornmentMode(int selectedEnvNumber, int selectedModeNumber) =>
        Design("Selected_Env" + N(selectedEnvNumber) + "_Mode" + N(selectedModeNumber));

    public static void LogSelectedEnviornmentModeLevel(int selectedModeNumber, int selectedEnvNumber, int selectedLevelNumber) =>
        Design("Mode" + N(selectedModeNumber) + "_Env" + N(selectedEnvNumber) + "_Selected_Level_" + N(selectedLevelNumber));

    // ---- Level progression ----

    public static void LogLevelStart(int levelNumber)
    {
        string name = "Start_Level_" + N(levelNumber);
        Progression(ProgressionStatus.Start, name, null);
        Event(name);
        ReportCustomEvent(AnalyticsType.GameData, [name]);
    }

    public static void LogLevelStart(int modeNumber, int levelNumber) =>
        Progression(ProgressionStatus.Start, "Mode" + N(modeNumber) + "_Start_Level_" + N(levelNumber), null);

    public static void LogLevelStart(int modeNumber, int envNumber, int levelNumber)
    {
        string name = "Mode" + N(modeNumber) + "_Env" + N(envNumber) + "_Start_Level_" + N(levelNumber);
        Progression(ProgressionStatus.Start, name, null);
        Event(name);
    }

    public static void LogLevelCompleteFailed(int levelNumber, float levelScore)
    {
        string n = N(levelNumber);
        Progression(ProgressionStatus.Fail, "Fail_Level_" + n, Score(levelScore));
        Event("Fail_Level_" + n);
        ReportCustomEvent(AnalyticsType.GameData, ["Level_" + n, "Level_Fail"]);
    }

    public static void LogLevelCompleteFailed(int modeNumber, int levelNumber, float levelScore) =>
        Progression(ProgressionStatus.Fail, "Mode" + N(modeNumber) + "_Failed_Level_" + N(levelNumber), Score(levelScore));

    public static void LogLevelCompleteFailed(int modeNumber, int envNumber, int levelNumber, float levelScore) =>
        Progression(ProgressionStatus.Fail, "Mode" + N(modeNumber) + "_Env" + N(envNumber) + "_Failed_Level_" + N(levelNumber), Score(levelScore));

    public static void LogLevelCompleteSuccessful(int levelNumber, float levelScore)
    {
        string name = "Complete_Level_" + N(levelNumber);
        Progression(ProgressionStatus.Complete, name, Score(levelScore));
        Event(name);
        ReportCustomEvent(AnalyticsType.GameData, ["Complete_Level_", name]);
    }

    public static void LogLevelCompleteSuccessful(int modeNumber, int levelNumber, float levelScore) =>
        Progression(ProgressionStatus.Complete, "Mode" + N(modeNumber) + "_Complete_Level_" + N(levelNumber), Score(levelScore));

    public static void LogLevelCompleteSuccessful(int modeNumber, int envNumber, int levelNumber, float levelScore) =>
        Progression(ProgressionStatus.Complete, "Mode" + N(modeNumber) + "_Env" + N(envNumber) + "_Complete_Level_" + N(levelNumber), Score(levelScore));

    // ---- Custom and ad design events ----

    public static void LogCustomEvent(string eventName)
    {
        Design(eventName);
        ReportCustomEvent(AnalyticsType.GameData, [eventName]);
    }

    public static void Design_Event_Interstitial_Show() => CustomPair("Show_Interstitial");

    public static void Design_Event_Interstitial_Complete() => CustomPair("Completed_Interstitial");

    public static void Design_Event_Rewarded_Show() => CustomPair("Show_Rewarded");

    public static void Design_Event_Rewarded_Complete() => CustomPair("Completed_Rewarded");

    public static void AD_Event_Interstitial_Show(string adNetwork) =>
        AnalyticsServices.Progression?.AdEvent(AdAction.Show, AdKind.Interstitial, adNetwork, ClearedLevelText());

    public static void AD_Event_Rewarded_Show(string adNetwork) =>
        AnalyticsServices.Progression?.AdEvent(AdAction.Show, AdKind.RewardedVideo, adNetwork, ClearedLevelText());

    public static void AD_Event_Rewarded_Complete(string adNetwork) =>
        AnalyticsServices.Progression?.AdEvent(AdAction.RewardReceived, AdKind.RewardedVideo, adNetwork, ClearedLevelText());

    // ---- Metrics traffic ----

    /// <summary>Queues a metrics event named after <paramref name="type"/> with the items as its JSON payload; nothing for no items.</summary>
    public static void ReportCustomEvent(AnalyticsType type, string[]? data)
    {
        if (IsNullOrEmpty(data))
            return;
        var dispatcher = AnalyticsServices.CurrentDispatcher;
        if (dispatcher == null)
            return;
        dispatcher.Enqueue(SendCustomEvent, CustomEvent.Take(type, data!));
    }

    // Runs on the main thread: the queued event goes back to its pool before it is sent.
    private static readonly Action<object?> SendCustomEvent = static state =>
    {
        var e = (CustomEvent)state!;
        var type = e.Type;
        var items = e.Items;
        e.Give();
        AnalyticsServices.Metrics?.ReportEvent(type.ToString(), GetJsonFromParams(items));
    };

    /// <summary>A metrics event waiting for the main thread, kept for the next one once sent (queued from any thread).</summary>
    private sealed class CustomEvent
    {
        private static readonly Stack<CustomEvent> Pool = new();

        public AnalyticsType Type;
        public string[] Items = [];

        public static CustomEvent Take(AnalyticsType type, string[] items)
        {
            CustomEvent? e;
            lock (Pool)
                Pool.TryPop(out e);
            e ??= new CustomEvent();
            e.Type = type;
            e.Items = items;
            return e;
        }

        public void Give()
        {
            Items = [];
            lock (Pool)
                Pool.Push(this);
        }
    }

    /// <summary>
    /// Nests the items: one item gives the JSON string of it, two give {"a":"b"}, three {"a":{"b":"c"}}.
    /// Items are copied as they are, unescaped; the game's own names need no escaping.
    /// </summary>
    public static string GetJsonFromParams(string[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
            return "";
        var sb = stringBuilder;
        sb.Clear();
        for (int i = 0; i < data.Length - 1; i++)
            sb.Append('{').Append('"').Append(data[i]).Append('"').Append(':');
        sb.Append('"').Append(data[^1]).Append('"');
        sb.Append('}', data.Length - 1);
        return sb.ToString();
    }

    public static bool IsNullOrEmpty(string[]? value) => value == null || value.Length == 0;

    // ---- Shapes ----

    private static void Design(string name, bool ea = true)
    {
        AnalyticsServices.Progression?.DesignEvent(name);
        if (ea)
            Event(name);
    }

    private static void Event(string name) => AnalyticsServices.EventHandler?.LogEvent(name);

    private static void Progression(ProgressionStatus status, string name, int? score) =>
        AnalyticsServices.Progression?.ProgressionEvent(status, name, score);

    private static void CustomPair(string name)
    {
        string cleared = ClearedLevelText();
        LogCustomEvent(name);
        LogCustomEvent(name + "_" + cleared);
    }

    /// <summary>"ClearedLevel" as text, read now; 0 when no host (and so no store) is running.</summary>
    private static string ClearedLevelText() =>
        N(GameHost.HasCurrent ? GameHost.Current.Preferences.GetInt(SaveKeys.ClearedLevel) : 0);

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Scores go out as integers, truncated towards zero; a score that is not a number counts as 0.</summary>
    private static int Score(float score) => float.IsFinite(score) ? (int)Math.Clamp(Math.Truncate((double)score), int.MinValue, int.MaxValue) : 0;
}
