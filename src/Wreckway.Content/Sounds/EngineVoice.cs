namespace Wreckway.Content.Sounds;

/// <summary>
/// A car's engine as heard: its cylinders, idle and red line. The engine clips are made at
/// <see cref="ClipRpm"/>, the middle of the rev range, so the pitch moves both ways from there.
/// </summary>
public sealed record EngineVoice(string Name, int Cylinders, float IdleRpm, float RedlineRpm)
{
    /// <summary>Revs at which the voice's clips sound at pitch 1: the geometric middle of idle and red line.</summary>
    public float ClipRpm => MathF.Sqrt(IdleRpm * RedlineRpm);

    /// <summary>The clip names of this voice's idle-side and throttle layers.</summary>
    public string ClipName => "engine-" + Name;

    public string LoadClipName => "engine-load-" + Name;

    /// <summary>One voice per garage car, by car number (in the garage's order of styles).</summary>
    public static IReadOnlyList<EngineVoice> Garage { get; } =
    [
        new("hatch", 4, 850f, 6800f),
        new("coupe", 6, 800f, 7600f),
        new("cab", 4, 750f, 5800f),
        new("wagon", 5, 800f, 6200f),
        new("muscle", 8, 700f, 6000f),
        new("roadster", 4, 950f, 8200f),
        new("van", 4, 700f, 5000f),
        new("patrol", 8, 750f, 6400f),
        new("rally", 4, 1000f, 8500f),
        new("mini", 3, 900f, 6800f),
        new("grand", 12, 800f, 7800f),
        new("crawler", 6, 650f, 4800f),
    ];

    /// <summary>The voice of a garage style, by its name (the first voice for a style the garage does not have).</summary>
    public static EngineVoice ForStyle(string styleName)
    {
        foreach (var v in Garage)
        {
            if (string.Equals(v.Name, styleName, StringComparison.OrdinalIgnoreCase))
                return v;
        }
        return Garage[0];
    }

    /// <summary>The voice of car number <paramref name="car"/> (wrapped into the garage).</summary>
    public static EngineVoice ForCar(int car) => Garage[((car % Garage.Count) + Garage.Count) % Garage.Count];
}
