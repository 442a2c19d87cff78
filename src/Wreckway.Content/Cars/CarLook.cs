using Wreckway.Engine.Core;

namespace Wreckway.Content.Cars;

/// <summary>The colours of a car built on the shared rig.</summary>
public sealed record CarLook(Color Body, Color Accent, Color Glass, Color Tyre, Color Rim)
{
    private static readonly Color[] BodyColors =
    [
        new(0.93f, 0.26f, 0.18f), // red
        new(0.16f, 0.47f, 0.93f), // blue
        new(0.98f, 0.76f, 0.12f), // yellow
        new(0.20f, 0.75f, 0.38f), // green
        new(0.96f, 0.52f, 0.10f), // orange
        new(0.58f, 0.30f, 0.86f), // purple
        new(0.93f, 0.93f, 0.95f), // white
        new(0.18f, 0.19f, 0.22f), // black
        new(0.10f, 0.74f, 0.80f), // teal
        new(0.95f, 0.40f, 0.65f), // pink
        new(0.55f, 0.58f, 0.62f), // silver
        new(0.45f, 0.25f, 0.12f), // brown
    ];

    public static CarLook Default { get; } = ForCar(0);

    /// <summary>A distinct colour scheme for car number <paramref name="car"/> (0 to 11; others wrap).</summary>
    public static CarLook ForCar(int car)
    {
        var body = BodyColors[((car % BodyColors.Length) + BodyColors.Length) % BodyColors.Length];
        bool dark = body.R + body.G + body.B < 0.9f;
        var accent = dark ? new Color(0.85f, 0.85f, 0.88f) : new Color(0.16f, 0.17f, 0.2f);
        return new CarLook(body, accent, new Color(0.3f, 0.42f, 0.55f, 0.88f), new Color(0.1f, 0.1f, 0.11f), new Color(0.82f, 0.84f, 0.88f));
    }
}
