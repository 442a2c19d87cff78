using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>A box on the level: centre, heading in degrees and full size (width x, height y, depth z).</summary>
public readonly record struct LevelVolume(Vector3 Position, float Yaw, Vector3 Size)
{
    public Quaternion Rotation => MathX.Euler(0f, Yaw, 0f);

    /// <summary>True when the world point lies inside the box.</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Position, Quaternion.Inverse(Rotation));
        var half = Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
