namespace Wreckway.Game.Platform;

/// <summary>Named events with a JSON text payload, and ad-revenue records.</summary>
public interface IMetricsAnalytics
{
    void ReportEvent(string name, string json);

    void ReportAdRevenue(MetricsAdRevenue revenue);
}

/// <summary>An ad-revenue record of the metrics service; <see cref="PlacementName"/> is null when the format carries none.</summary>
public sealed record MetricsAdRevenue(double Amount, string Currency, string AdType, string AdNetwork, string AdUnitId, string? PlacementName);
