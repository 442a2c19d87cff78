namespace Wreckway.Game.Platform;

/// <summary>The first mediation's paid value: an amount in micro-units and its currency code.</summary>
public sealed record AdmobAdValue(long ValueMicros, string CurrencyCode);

/// <summary>The second mediation's paid ad: revenue in currency units, network, ad unit and waterfall test name.</summary>
public sealed record ApplovinAdInfo(double Revenue, string NetworkName, string AdUnitIdentifier, string WaterfallTestName);
