namespace Wreckway.Game.Platform;

/// <summary>Ad-revenue records for attribution.</summary>
public interface IAttributionAnalytics
{
    void TrackAdRevenue(AttributionAdRevenue revenue);
}

/// <summary>An ad-revenue record; network and ad unit are null when the source does not give them.</summary>
public sealed record AttributionAdRevenue(string Source, double Amount, string Currency, string? Network, string? AdUnit);
