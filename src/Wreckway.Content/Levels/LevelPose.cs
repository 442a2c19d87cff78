using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>A position on the level and a heading in degrees (0 faces +z, positive turns towards +x).</summary>
public readonly record struct LevelPose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathX.Euler(0f, Yaw, 0f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}
