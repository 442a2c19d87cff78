using Wreckway.Game.Platform;

namespace Wreckway.Game.Analytics;

/// <summary>The ad unit and format that accompany a first-mediation revenue report.</summary>
public sealed record AdImpressionData(string AdUnit, AdFormat Format);
