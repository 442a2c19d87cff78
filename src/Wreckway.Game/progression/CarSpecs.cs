namespace Wreckway.Game.Progression;

/// <summary>
/// A car's base ratings for the stats bars, each a fill amount from 0 to 1: turbo, brake and engine.
/// <paramref name="carName"/> is descriptive only.
/// </summary>
public readonly record struct CarSpecs(string carName, float turbo, float brake, float engine);
