using Wreckway.Content.Sounds;
using Wreckway.Engine.Core;
using Wreckway.Game.Progression;

namespace Wreckway.Content.Cars;

/// <summary>
/// The twelve garage cars, one <see cref="CarDefinition"/> each, in car-number order. The common panel
/// sells cars 0, 1, 3, 5, 7 and 9 for cash; the VIP panel's cars 2, 4, 6, 8, 10 and 11 are unlocked by
/// watching videos. Each car's driving numbers come from its base ratings (<see cref="TuningFor"/>), so
/// the stats bars tell the truth about how it drives.
/// </summary>
public static class CarCatalog
{
    public const int Count = 12;

    /// <summary>Health every garage car starts a race with.</summary>
    public const float DefaultStartHealth = 500f;

    /// <summary>The ratings a car on the shared rig's own tuning would have.</summary>
    public const float ReferenceRating = 0.5f;

    /// <summary>Top speed (m/s) of the shared rig's tuning: where its drive curve reaches zero.</summary>
    public const float ReferenceTopSpeed = 42f;

    private static readonly Color Dark = new(0.16f, 0.17f, 0.2f);
    private static readonly Color Light = new(0.85f, 0.85f, 0.88f);

    private static readonly CarDefinition[] Cars =
    [
        Car(0, "HATCH", "Hatch", CarStyle.Default, new(0.93f, 0.26f, 0.18f), Dark, vip: false, price: 0, videos: 0, 0.30f, 0.35f, 0.30f, mass: 12f, engineVoice: (4, 850f, 6800f)),
        Car(1, "COUPE", "Coupe", new() { Name = "Coupe", Length = 4.1f, ShellHeight = 0.44f, CabinLength = 1.6f, CabinZ = -0.35f, CabinHeight = 0.4f, CabinTaper = 0.22f, NoseDrop = 0.09f, Spoiler = true },
            new(0.16f, 0.47f, 0.93f), Dark, vip: false, price: 1500, videos: 0, 0.45f, 0.40f, 0.40f, mass: 11.8f, engineVoice: (6, 800f, 7600f)),
        Car(2, "CAB", "Cab", new() { Name = "Cab", Length = 4.1f, CabinLength = 2.1f, CabinZ = -0.15f, CabinHeight = 0.5f, RoofSign = true },
            new(0.98f, 0.76f, 0.12f), Dark, vip: true, price: 0, videos: 2, 0.40f, 0.45f, 0.40f, mass: 12.2f, engineVoice: (4, 750f, 5800f)),
        Car(3, "WAGON", "Wagon", new() { Name = "Wagon", Length = 4.08f, CabinLength = 2.5f, CabinZ = -0.45f, CabinHeight = 0.5f, CabinTaper = 0.1f, NoseDrop = 0.04f },
            new(0.20f, 0.75f, 0.38f), Dark, vip: false, price: 3000, videos: 0, 0.38f, 0.55f, 0.45f, mass: 12.4f, engineVoice: (5, 800f, 6200f)),
        Car(4, "MUSCLE", "Muscle", new() { Name = "Muscle", Length = 4.1f, Width = 1.8f, ShellHeight = 0.54f, CabinLength = 1.5f, CabinZ = -0.45f, CabinHeight = 0.4f, CabinTaper = 0.2f, NoseDrop = 0.03f, Spoiler = true },
            new(0.96f, 0.52f, 0.10f), Dark, vip: true, price: 0, videos: 3, 0.62f, 0.40f, 0.58f, mass: 12.6f, engineVoice: (8, 700f, 6000f)),
        Car(5, "ROADSTER", "Roadster", new() { Name = "Roadster", Length = 3.9f, ShellHeight = 0.42f, CabinLength = 1.3f, CabinZ = -0.3f, CabinHeight = 0.34f, CabinTaper = 0.25f, NoseDrop = 0.1f },
            new(0.58f, 0.30f, 0.86f), Dark, vip: false, price: 4500, videos: 0, 0.55f, 0.55f, 0.50f, mass: 11.4f, engineVoice: (4, 950f, 8200f)),
        Car(6, "VAN", "Van", new() { Name = "Van", Length = 4.1f, ShellHeight = 0.56f, CabinLength = 3.0f, CabinZ = -0.4f, CabinHeight = 0.72f, CabinTaper = 0.06f, NoseDrop = 0.05f },
            new(0.93f, 0.93f, 0.95f), Dark, vip: true, price: 0, videos: 3, 0.35f, 0.50f, 0.62f, mass: 13f, engineVoice: (4, 700f, 5000f)),
        Car(7, "PATROL", "Patrol", new() { Name = "Patrol", Length = 4.05f, CabinLength = 2.0f, CabinZ = -0.2f, CabinHeight = 0.48f, RoofSign = true },
            new(0.18f, 0.19f, 0.22f), Light, vip: false, price: 6000, videos: 0, 0.58f, 0.62f, 0.55f, mass: 12.2f, engineVoice: (8, 750f, 6400f)),
        Car(8, "RALLY", "Rally", new() { Name = "Rally", Length = 3.95f, ShellHeight = 0.52f, CabinLength = 1.85f, CabinZ = -0.25f, CabinHeight = 0.5f, CabinTaper = 0.14f, NoseDrop = 0.07f, Spoiler = true },
            new(0.10f, 0.74f, 0.80f), Dark, vip: true, price: 0, videos: 4, 0.62f, 0.58f, 0.66f, mass: 12f, engineVoice: (4, 1000f, 8500f)),
        Car(9, "MINI", "Mini", new() { Name = "Mini", Length = 3.6f, Width = 1.7f, ShellHeight = 0.5f, CabinLength = 1.8f, CabinZ = -0.25f, CabinHeight = 0.56f, CabinTaper = 0.12f, NoseDrop = 0.08f },
            new(0.95f, 0.40f, 0.65f), Dark, vip: false, price: 8000, videos: 0, 0.50f, 0.68f, 0.62f, mass: 11.2f, engineVoice: (3, 900f, 6800f)),
        Car(10, "GRAND TOURER", "GrandTourer", new() { Name = "Grand", Length = 4.1f, Width = 1.8f, ShellHeight = 0.48f, CabinLength = 2.0f, CabinZ = -0.3f, CabinHeight = 0.44f, CabinTaper = 0.2f, NoseDrop = 0.05f },
            new(0.55f, 0.58f, 0.62f), Dark, vip: true, price: 0, videos: 5, 0.70f, 0.62f, 0.66f, mass: 12.4f, engineVoice: (12, 800f, 7800f)),
        Car(11, "CRAWLER", "Crawler", new() { Name = "Crawler", Length = 4.0f, Width = 1.8f, ShellHeight = 0.6f, CabinLength = 2.2f, CabinZ = -0.35f, CabinHeight = 0.62f, CabinTaper = 0.08f, NoseDrop = 0.02f },
            new(0.45f, 0.25f, 0.12f), Light, vip: true, price: 0, videos: 6, 0.55f, 0.72f, 0.76f, mass: 13.2f, engineVoice: (6, 650f, 4800f)),
    ];

    /// <summary>Every car, in car-number order.</summary>
    public static IReadOnlyList<CarDefinition> All => Cars;

    /// <summary>Car <paramref name="number"/> (0 to 11).</summary>
    public static CarDefinition Get(int number)
    {
        if (number < 0 || number >= Cars.Length)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"car numbers run from 0 to {Cars.Length - 1}");
        return Cars[number];
    }

    /// <summary>Car <paramref name="number"/>, any integer wrapping round the garage (for rivals and scenery).</summary>
    public static CarDefinition Wrapped(int number) => Cars[((number % Cars.Length) + Cars.Length) % Cars.Length];

    /// <summary>The base ratings of every car, in car-number order (the stats bars' table).</summary>
    public static CarSpecs[] Specs() => [.. Cars.Select(c => c.Specs)];

    /// <summary>The most health any car starts with: the damage bar's full mark.</summary>
    public static float MaxStartHealth => Cars.Max(c => c.StartHealth);

    /// <summary>
    /// Driving numbers that follow a car's ratings, around the shared rig's (which stand for ratings of
    /// 0.5): engine sets the drive strength and the grip, turbo the top speed, brake the brakes. The
    /// spread is kept narrow enough that every car holds every level's road under the self-driving line.
    /// </summary>
    public static CarTuning TuningFor(CarSpecs specs, float bodyMass)
    {
        var reference = CarTuning.Default;
        float engine = specs.engine - ReferenceRating;
        float turbo = specs.turbo - ReferenceRating;
        float brake = specs.brake - ReferenceRating;
        return reference with
        {
            BodyMass = bodyMass,
            AccelerationPerKg = reference.AccelerationPerKg * (1f + 0.2f * engine),
            FrictionPerKg = reference.FrictionPerKg * (1f + 0.2f * engine),
            TopSpeed = ReferenceTopSpeed * (1f + 0.16f * turbo),
            BrakePerKg = reference.BrakePerKg * (1f + 0.5f * brake),
        };
    }

    private static CarDefinition Car(int number, string displayName, string vehicleName, CarStyle style, Color body, Color accent,
        bool vip, int price, int videos, float turbo, float brake, float engine, float mass, (int Cylinders, float Idle, float Redline) engineVoice)
    {
        var specs = new CarSpecs(displayName, turbo, brake, engine);
        return new CarDefinition
        {
            Number = number,
            DisplayName = displayName,
            VehicleName = vehicleName,
            Style = style,
            Look = new CarLook(body, accent, new Color(0.3f, 0.42f, 0.55f, 0.88f), new Color(0.1f, 0.1f, 0.11f), new Color(0.82f, 0.84f, 0.88f)),
            IsVip = vip,
            Price = price,
            VideosRequired = videos,
            Specs = specs,
            StartHealth = DefaultStartHealth,
            Tuning = TuningFor(specs, mass),
            Engine = new EngineVoice(vehicleName.ToLowerInvariant(), engineVoice.Cylinders, engineVoice.Idle, engineVoice.Redline),
        };
    }
}
