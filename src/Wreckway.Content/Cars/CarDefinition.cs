using Wreckway.Content.Sounds;
using Wreckway.Game.Progression;

namespace Wreckway.Content.Cars;

/// <summary>
/// Everything that makes one garage car itself, read by the rig builder, the garage, the stats bars
/// and the damage set-up: its number and names, its silhouette and colours, how it is sold, its base
/// ratings, the health it starts a race with, and its driving numbers (which follow its ratings).
/// </summary>
public sealed record CarDefinition
{
    /// <summary>Car number, 0 to 11: the index of every per-car array and saved key.</summary>
    public required int Number { get; init; }

    /// <summary>The name the garage shows.</summary>
    public required string DisplayName { get; init; }

    /// <summary>One word, no spaces: used in the car's video placement string.</summary>
    public required string VehicleName { get; init; }

    public required CarStyle Style { get; init; }

    public required CarLook Look { get; init; }

    /// <summary>True for the garage's VIP panel, whose cars are unlocked by watching videos.</summary>
    public required bool IsVip { get; init; }

    /// <summary>Cash price of a common car (0 for the car every player owns).</summary>
    public int Price { get; init; }

    /// <summary>Rewarded videos a VIP car needs.</summary>
    public int VideosRequired { get; init; }

    public bool UnlockWithVideo => IsVip;

    public required CarSpecs Specs { get; init; }

    /// <summary>Health the car starts a race with: the damage bar's full mark and the most a won race pays.</summary>
    public required float StartHealth { get; init; }

    public required CarTuning Tuning { get; init; }

    /// <summary>How its engine sounds: cylinders, idle and red line.</summary>
    public required EngineVoice Engine { get; init; }
}
