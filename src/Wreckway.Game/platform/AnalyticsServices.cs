using Wreckway.Engine.Core;
using Wreckway.Engine.Services;

namespace Wreckway.Game.Platform;

/// <summary>
/// The analytics services the game reports to, each one optional: a missing service drops its
/// events. <see cref="EventHandler"/> is the event-analytics handler, absent until that service is set up.
/// </summary>
public static class AnalyticsServices
{
    public static IProgressionAnalytics? Progression { get; set; }

    public static IEventAnalytics? EventHandler { get; set; }

    public static IMetricsAnalytics? Metrics { get; set; }

    public static IAttributionAnalytics? Attribution { get; set; }

    /// <summary>Where metrics events are queued for the main thread; the current host's when not set.</summary>
    public static MainThreadDispatcher? Dispatcher { get; set; }

    internal static MainThreadDispatcher? CurrentDispatcher => Dispatcher ?? (GameHost.HasCurrent ? GameHost.Current.Dispatcher : null);

    /// <summary>Forgets every service (a host going away, a test finishing).</summary>
    public static void Clear()
    {
        Progression = null;
        EventHandler = null;
        Metrics = null;
        Attribution = null;
        Dispatcher = null;
    }
}
