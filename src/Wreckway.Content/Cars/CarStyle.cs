namespace Wreckway.Content.Cars;

/// <summary>
/// The silhouette of a car on the shared rig: body proportions, cabin placement and trim. Only the
/// drawn body changes; the colliders and wheels are the rig's.
/// Lengths in metres, car frame (z forward).
/// </summary>
public sealed record CarStyle
{
    public string Name { get; init; } = "Hatch";

    /// <summary>Length, width and height of the lower body shell.</summary>
    public float Length { get; init; } = 4.0f;

    public float Width { get; init; } = 1.76f;

    public float ShellHeight { get; init; } = 0.5f;

    /// <summary>Cabin (glasshouse) length, forward offset of its centre and height.</summary>
    public float CabinLength { get; init; } = 1.9f;

    public float CabinZ { get; init; } = -0.2f;

    public float CabinHeight { get; init; } = 0.48f;

    /// <summary>How much narrower the cabin top is than its base, each side.</summary>
    public float CabinTaper { get; init; } = 0.16f;

    /// <summary>How far the shell top drops per metre towards the nose and tail.</summary>
    public float NoseDrop { get; init; } = 0.06f;

    /// <summary>A rear wing on the trunk lid.</summary>
    public bool Spoiler { get; init; }

    /// <summary>A light bar on the roof (the car's emergency or taxi sign).</summary>
    public bool RoofSign { get; init; }

    public static CarStyle Default { get; } = new();

    /// <summary>The silhouette of car number <paramref name="car"/> in the catalogue (any integer wraps).</summary>
    public static CarStyle ForCar(int car) => CarCatalog.Wrapped(car).Style;
}
