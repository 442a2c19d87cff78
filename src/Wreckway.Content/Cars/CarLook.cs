using Wreckway.Engine.Core;

namespace Wreckway.Content.Cars;

/// <summary>The colours of a car built on the shared rig.</summary>
public sealed record CarLook(Color Body, Color Accent, Color Glass, Color Tyre, Color Rim)
{
    public static CarLook Default => ForCar(0);

    /// <summary>The colour scheme of car number <paramref name="car"/> in the catalogue (any integer wraps).</summary>
    public static CarLook ForCar(int car) => CarCatalog.Wrapped(car).Look;
}
