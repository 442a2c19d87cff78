using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Environments;

/// <summary>Applies its environment's light, sky colours and fog to the scene whenever its object is shown.</summary>
public sealed class EnvironmentLighting : Component
{
    public EnvironmentLook Look { get; set; } = EnvironmentLook.Forest;

    protected override void OnEnabled() => Apply();

    /// <summary>Sets the sun, ambient light and fog, and the sky's colours (not its rotation, which the level sets).</summary>
    public void Apply()
    {
        var light = Lighting.Of(Host);
        light.SunDirection = Look.SunDirection;
        light.SunColor = Look.SunColor;
        light.SunIntensity = Look.SunIntensity;
        light.AmbientSky = Look.Ambient;
        light.AmbientGround = Look.AmbientGround;
        light.FogEnabled = true;
        light.FogColor = Look.FogColor;
        light.FogStart = Look.FogStart;
        light.FogEnd = Look.FogEnd;
        if (Sky.Of(Host) is { } sky)
        {
            sky.SkyMaterial.SetColor("_TopColor", Look.SkyTop);
            sky.SkyMaterial.SetColor("_HorizonColor", Look.SkyHorizon);
            sky.SkyMaterial.SetColor("_GroundColor", Look.FogColor);
        }
    }
}
