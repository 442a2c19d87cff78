using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Environments;

/// <summary>The light and sky of an environment; the values are applied to the scene while its object is shown.</summary>
public sealed record EnvironmentLook
{
    /// <summary>Direction the sunlight travels (towards the ground).</summary>
    public required Vector3 SunDirection { get; init; }

    public required Color SunColor { get; init; }

    public required float SunIntensity { get; init; }

    /// <summary>Ambient light from above and from the ground.</summary>
    public required Color Ambient { get; init; }

    public required Color AmbientGround { get; init; }

    public required Color SkyTop { get; init; }

    public required Color SkyHorizon { get; init; }

    public required Color FogColor { get; init; }

    /// <summary>Fog starts and is full at these distances, metres.</summary>
    public required float FogStart { get; init; }

    public required float FogEnd { get; init; }

    public static readonly EnvironmentLook Forest = new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f)),
        SunColor = Color.FromHex("#fff1d6"),
        SunIntensity = 1.05f,
        Ambient = Color.FromHex("#8fa6b8"),
        AmbientGround = Color.FromHex("#55614a"),
        SkyTop = Color.FromHex("#5aa9e6"),
        SkyHorizon = Color.FromHex("#cfe8f3"),
        FogColor = Color.FromHex("#c6e0e8"),
        FogStart = 260f,
        FogEnd = 1400f,
    };

    public static readonly EnvironmentLook Dockyard = new()
    {
        SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.7f, 0.5f)),
        SunColor = Color.FromHex("#ffe3c2"),
        SunIntensity = 1.0f,
        Ambient = Color.FromHex("#98a4b4"),
        AmbientGround = Color.FromHex("#6b665e"),
        SkyTop = Color.FromHex("#6a9fd4"),
        SkyHorizon = Color.FromHex("#e4dccf"),
        FogColor = Color.FromHex("#d9d6cf"),
        FogStart = 300f,
        FogEnd = 1600f,
    };
}
