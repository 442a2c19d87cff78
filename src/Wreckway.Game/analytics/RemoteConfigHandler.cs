using System.Globalization;
using Wreckway.Engine.Core;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Analytics;

/// <summary>
/// Fetches the remote settings once per launch, activates them and keeps "AdSequence" as a number.
/// Every continuation runs on the main thread, through the host's dispatcher.
/// </summary>
public sealed class RemoteConfigHandler : SharedComponent<RemoteConfigHandler>
{
    public const string adSequenceString = "AdSequence";

    /// <summary>"AdSequence" after the last successful fetch and activation; until then the value kept from an earlier launch.</summary>
    public double adSequence;

    public static RemoteConfigHandler? Instance => instance;

    /// <summary>Sets empty defaults, then fetches.</summary>
    public void InitializeRemoteConfig()
    {
        var service = RemoteConfig.DefaultInstance;
        if (service == null)
        {
            Log.Warning("Remote settings: no service; the game runs on without them.");
            return;
        }
        // The value kept from the last good fetch holds until a new one arrives, so an offline
        // launch plays with it rather than with nothing.
        adSequence = service.GetValue(adSequenceString).DoubleValue;
        OnMainThread(service.SetDefaultsAsync(new Dictionary<string, object>()), _ => FetchDataAsync());
    }

    public static void FetchDataAsync()
    {
        var service = RemoteConfig.DefaultInstance;
        if (service == null)
            return;
        Log.Info("Fetching data...");
        OnMainThread(service.FetchAsync(TimeSpan.Zero), FetchComplete);
    }

    public static void FetchComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        if (fetchTask.IsCanceled)
            Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted)
            Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted)
            Log.Info("Fetch completed successfully!");
        var service = RemoteConfig.DefaultInstance;
        if (service == null)
            return;
        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                OnMainThread(service.ActivateAsync(), _ =>
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime.ToString("u", CultureInfo.InvariantCulture)));
                    GetRemoteData();
                });
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    public static void GetRemoteData()
    {
        var service = RemoteConfig.DefaultInstance;
        var handler = instance;
        if (service == null || IsGone(handler))
            return;
        handler!.adSequence = service.GetValue(adSequenceString).DoubleValue;
    }

    /// <summary>Runs <paramref name="next"/> on the main thread once <paramref name="task"/> has ended, however it ended.</summary>
    private static void OnMainThread<T>(T task, Action<T> next)
        where T : Task
    {
        if (!GameHost.HasCurrent)
            return;
        var dispatcher = GameHost.Current.Dispatcher;
        task.ContinueWith(t => dispatcher.Enqueue(() => next((T)t)), TaskScheduler.Default);
    }
}
