using System.Numerics;

namespace Wreckway.Content.Environments;

/// <summary>A static box collider for a piece of scenery: centre, heading in degrees and full size.</summary>
internal readonly record struct SolidBox(Vector3 Center, float Yaw, Vector3 Size);
