namespace Wreckway.Game.Vehicle;

public enum CurveInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>A monotone cubic through the keys: smooth, and never overshooting a key.</summary>
    Smooth,
}
