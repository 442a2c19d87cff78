using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// The sky behind everything: a gradient from horizon to zenith with soft clouds and a sun glow.
/// Its material's colours "_TopColor", "_HorizonColor", "_GroundColor", "_CloudColor" and floats
/// "_Rotation" (degrees about the vertical), "_Clouds" (0..1 cover) drive it.
/// </summary>
public sealed class Sky : Component
{
    public const string RotationProperty = "_Rotation";

    public Sky()
    {
        SkyMaterial = CreateDefaultMaterial();
    }

    public Material SkyMaterial { get; set; }

    public static Material CreateDefaultMaterial()
    {
        var m = new Material("Sky", Color.White, MaterialKind.Unlit);
        m.SetColor("_TopColor", new Color(0.22f, 0.48f, 0.88f));
        m.SetColor("_HorizonColor", new Color(0.74f, 0.85f, 0.95f));
        m.SetColor("_GroundColor", new Color(0.55f, 0.6f, 0.62f));
        m.SetColor("_CloudColor", new Color(1f, 1f, 1f));
        m.SetFloat(RotationProperty, 0f);
        m.SetFloat("_Clouds", 0.5f);
        return m;
    }

    protected internal override void OnEnabled()
    {
        var skies = RenderWorld.Of(Host).Skies;
        skies.Remove(this);
        skies.Add(this);
    }

    protected internal override void OnDisabled() => RenderWorld.Of(Host).Skies.Remove(this);

    protected internal override void OnDestroyed() => RenderWorld.Of(Host).Skies.Remove(this);

    /// <summary>The sky drawn for a host: the latest enabled one, or null for a plain clear.</summary>
    public static Sky? Of(GameHost host)
    {
        var skies = RenderWorld.Of(host).Skies;
        return skies.Count > 0 ? skies[^1] : null;
    }
}
