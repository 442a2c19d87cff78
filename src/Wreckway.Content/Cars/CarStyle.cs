namespace Wreckway.Content.Cars;

/// <summary>
/// The silhouette of a car on the shared rig: body proportions, cabin placement and trim. Only the
/// drawn body changes; the colliders, wheels and tuning are the rig's, so every car handles alike.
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

    private static readonly CarStyle[] Garage =
    [
        Default,
        new() { Name = "Coupe", Length = 4.1f, ShellHeight = 0.44f, CabinLength = 1.6f, CabinZ = -0.35f, CabinHeight = 0.4f, CabinTaper = 0.22f, NoseDrop = 0.09f, Spoiler = true },
        new() { Name = "Cab", Length = 4.1f, CabinLength = 2.1f, CabinZ = -0.15f, CabinHeight = 0.5f, RoofSign = true },
        new() { Name = "Wagon", Length = 4.08f, CabinLength = 2.5f, CabinZ = -0.45f, CabinHeight = 0.5f, CabinTaper = 0.1f, NoseDrop = 0.04f },
        new() { Name = "Muscle", Length = 4.1f, Width = 1.8f, ShellHeight = 0.54f, CabinLength = 1.5f, CabinZ = -0.45f, CabinHeight = 0.4f, CabinTaper = 0.2f, NoseDrop = 0.03f, Spoiler = true },
        new() { Name = "Roadster", Length = 3.9f, ShellHeight = 0.42f, CabinLength = 1.3f, CabinZ = -0.3f, CabinHeight = 0.34f, CabinTaper = 0.25f, NoseDrop = 0.1f },
        new() { Name = "Van", Length = 4.1f, ShellHeight = 0.56f, CabinLength = 3.0f, CabinZ = -0.4f, CabinHeight = 0.72f, CabinTaper = 0.06f, NoseDrop = 0.05f },
        new() { Name = "Patrol", Length = 4.05f, CabinLength = 2.0f, CabinZ = -0.2f, CabinHeight = 0.48f, RoofSign = true, Spoiler = false },
        new() { Name = "Rally", Length = 3.95f, ShellHeight = 0.52f, CabinLength = 1.85f, CabinZ = -0.25f, CabinHeight = 0.5f, CabinTaper = 0.14f, NoseDrop = 0.07f, Spoiler = true },
        new() { Name = "Mini", Length = 3.6f, Width = 1.7f, ShellHeight = 0.5f, CabinLength = 1.8f, CabinZ = -0.25f, CabinHeight = 0.56f, CabinTaper = 0.12f, NoseDrop = 0.08f },
        new() { Name = "Grand", Length = 4.1f, Width = 1.8f, ShellHeight = 0.48f, CabinLength = 2.0f, CabinZ = -0.3f, CabinHeight = 0.44f, CabinTaper = 0.2f, NoseDrop = 0.05f },
        new() { Name = "Crawler", Length = 4.0f, Width = 1.8f, ShellHeight = 0.6f, CabinLength = 2.2f, CabinZ = -0.35f, CabinHeight = 0.62f, CabinTaper = 0.08f, NoseDrop = 0.02f },
    ];

    /// <summary>The garage's style for car number <paramref name="car"/> (0 to 11; others wrap).</summary>
    public static CarStyle ForCar(int car) => Garage[((car % Garage.Length) + Garage.Length) % Garage.Length];
}
