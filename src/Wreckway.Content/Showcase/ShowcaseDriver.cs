using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Content.Showcase;

/// <summary>Drives its object round a circle, leaving skid marks and tyre smoke on the tight part of the lap.</summary>
public sealed class ShowcaseDriver : Component
{
    private float angle;

    public Vector3 Centre { get; set; }

    public float Radius { get; set; } = 9f;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 28f;

    public List<Trail> Skids { get; } = [];

    public List<Particles> Smoke { get; } = [];

    protected override void OnUpdate() => Advance(Clock.FrameDeltaTime);

    internal void Advance(float dt)
    {
        angle += Speed * dt;
        float a = angle * MathX.Deg2Rad;
        // Anticlockwise seen from above, nose along the tangent.
        var pos = Centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * Radius;
        var tangent = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
        Transform.SetPositionAndRotation(pos, MathX.LookRotation(tangent, Vector3.UnitY));
        bool sliding = MathX.Wrap360(angle) is > 40f and < 200f;
        foreach (var s in Skids)
            s.Emitting = sliding;
        foreach (var p in Smoke)
        {
            if (sliding && !p.IsPlaying)
                p.Play();
            else if (!sliding && p.IsPlaying)
                p.Stop();
        }
    }
}
