using System.Numerics;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>One host's light: a directional sun with shadows, sky/ground ambient and distance fog.</summary>
public sealed class SceneLighting
{
    private Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f));

    /// <summary>Direction the sunlight travels (pointing down into the scene).</summary>
    public Vector3 SunDirection
    {
        get => sunDirection;
        set => sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : sunDirection;
    }

    public Color SunColor { get; set; } = new(1f, 0.95f, 0.85f);

    public float SunIntensity { get; set; } = 0.9f;

    /// <summary>Ambient from above and from below; surfaces blend between them by their normal.</summary>
    public Color AmbientSky { get; set; } = new(0.46f, 0.52f, 0.62f);

    public Color AmbientGround { get; set; } = new(0.3f, 0.28f, 0.26f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.74f, 0.85f, 0.95f);

    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 260f;

    public bool Shadows { get; set; } = true;

    /// <summary>Side of the square the shadow map covers around the view's focus, in metres.</summary>
    public float ShadowDistance { get; set; } = 70f;

    /// <summary>0 = no darkening in shadow, 1 = sunlight fully removed.</summary>
    public float ShadowStrength { get; set; } = 0.7f;

    /// <summary>Square shadow map size in texels (read when the renderer starts).</summary>
    public int ShadowMapSize { get; set; } = 2048;
}
