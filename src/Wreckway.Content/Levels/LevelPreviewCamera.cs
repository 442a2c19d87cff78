using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>Flies a camera round a level's circuit at car height (or circles high above it) to look the level over.</summary>
public sealed class LevelPreviewCamera : Component
{
    public LevelCircuit? Circuit { get; set; }

    /// <summary>Metres a second along the circuit.</summary>
    public float Speed { get; set; } = 20f;

    /// <summary>Distance along the circuit at the start.</summary>
    public float StartDistance { get; set; }

    /// <summary>True for a high view over the whole level instead of a driver's view.</summary>
    public bool Overview { get; set; }

    public Vector3 OverviewCentre { get; set; }

    public float OverviewRadius { get; set; } = 300f;

    protected override void OnLateUpdate()
    {
        if (Circuit == null)
            return;
        float t = (float)Clock.Time;
        if (Overview)
        {
            float a = t * 0.05f + 2.4f;
            var eye = OverviewCentre + new Vector3(MathF.Sin(a) * OverviewRadius, OverviewRadius * 0.55f, MathF.Cos(a) * OverviewRadius);
            Transform.Position = eye;
            Transform.LookAt(OverviewCentre);
            return;
        }
        float d = StartDistance + t * Speed;
        var at = Circuit.PointAt(d);
        var ahead = Circuit.PointAt(d + 14f);
        var back = Vector3.Normalize(at - ahead);
        Transform.Position = at + back * 9f + new Vector3(0f, 4.2f, 0f);
        Transform.LookAt(ahead + new Vector3(0f, 1f, 0f));
    }
}
