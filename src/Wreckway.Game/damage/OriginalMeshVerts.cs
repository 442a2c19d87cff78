using System.Numerics;

namespace Wreckway.Game.Damage;

/// <summary>The vertex positions of one mesh, in that mesh's local space.</summary>
public sealed class OriginalMeshVerts
{
    public Vector3[] meshVerts = [];
}
