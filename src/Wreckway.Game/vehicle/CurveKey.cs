namespace Wreckway.Game.Vehicle;

/// <summary>One key of a <see cref="ResponseCurve"/>: the output <see cref="Value"/> at input <see cref="Time"/>.</summary>
public readonly record struct CurveKey(float Time, float Value);
