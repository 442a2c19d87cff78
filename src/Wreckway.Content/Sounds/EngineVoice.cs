using Wreckway.Content.Cars;

namespace Wreckway.Content.Sounds;

/// <summary>
/// A car's engine as heard: its cylinders, idle and red line (each car's catalogue definition has one). The engine clips are made at
/// <see cref="ClipRpm"/>, the middle of the rev range, so the pitch moves both ways from there.
/// </summary>
public sealed record EngineVoice(string Name, int Cylinders, float IdleRpm, float RedlineRpm)
{
    /// <summary>Revs at which the voice's clips sound at pitch 1: the geometric middle of idle and red line.</summary>
    public float ClipRpm => MathF.Sqrt(IdleRpm * RedlineRpm);

    /// <summary>The clip names of this voice's idle-side and throttle layers.</summary>
    public string ClipName => "engine-" + Name;

    public string LoadClipName => "engine-load-" + Name;

    /// <summary>The garage cars' voices, by car number (each car's definition holds its own).</summary>
    public static IReadOnlyList<EngineVoice> Garage => [.. CarCatalog.All.Select(c => c.Engine)];

    /// <summary>The voice of a garage style, by its name (car 0's for a style the garage does not have).</summary>
    public static EngineVoice ForStyle(string styleName)
    {
        foreach (var car in CarCatalog.All)
        {
            if (string.Equals(car.Style.Name, styleName, StringComparison.OrdinalIgnoreCase))
                return car.Engine;
        }
        return CarCatalog.All[0].Engine;
    }
}
