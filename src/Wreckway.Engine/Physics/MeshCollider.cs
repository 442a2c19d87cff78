using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

/// <summary>
/// A static triangle mesh (roads, terrain): <see cref="Vertices"/> in object-local space and
/// <see cref="Triangles"/> as index triples. Never moves with a rigid body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            ShapeChanged();
        }
    }

    public int[] Triangles
    {
        get => triangles;
        set
        {
            triangles = value ?? [];
            ShapeChanged();
        }
    }

    /// <summary>Sets both arrays with one rebuild.</summary>
    public void SetMesh(Vector3[] newVertices, int[] newTriangles)
    {
        vertices = newVertices ?? [];
        triangles = newTriangles ?? [];
        ShapeChanged();
    }

    internal override bool StaticOnly => true;

    // Never shapes of a body: the world keeps a static mesh's triangles in a tree of their own (BuildTriangleMesh).
    internal override void BuildLocalShapes(List<RigidBodyShape> into, Vector3 scale)
    {
    }

    /// <summary>The triangles scaled, bad ones left out with a warning, and their neighbours found; null when none is left.</summary>
    internal TriangleMesh? BuildTriangleMesh(Vector3 scale)
    {
        if (triangles.Length < 3 || vertices.Length < 3)
            return null;
        if (triangles.Length % 3 != 0)
        {
            Core.Log.Warning($"Mesh collider on '{Object.Name}': the triangle index count {triangles.Length} is not a multiple of 3; the rest is ignored.");
        }
        var soup = new List<JTriangle>(triangles.Length / 3);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                Core.Log.Warning($"Mesh collider on '{Object.Name}': triangle {i / 3} indexes past the {vertices.Length} vertices; skipped.");
                continue;
            }
            var va = vertices[a] * scale;
            var vb = vertices[b] * scale;
            var vc = vertices[c] * scale;
            if (!JConvert.IsFinite(va) || !JConvert.IsFinite(vb) || !JConvert.IsFinite(vc))
                continue;
            soup.Add(new JTriangle(va.ToJ(), vb.ToJ(), vc.ToJ()));
        }
        if (soup.Count == 0)
            return null;
        return new TriangleMesh(soup, true);
    }
}
