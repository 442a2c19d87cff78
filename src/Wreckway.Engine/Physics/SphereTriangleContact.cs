using Jitter2.LinearMath;

namespace Wreckway.Engine.Physics;

/// <summary>
/// Exact contact between a sphere and one triangle of a static mesh. Wheels roll on roads all the time;
/// the closest point on the triangle gives the same answer as a general convex test at a fraction of
/// the cost. Contacts on an edge or corner shared with a flat or rising neighbour are left to that
/// neighbour, and on a crest they lean no further than the neighbour's face, so a wheel crossing the
/// seams of a road is not kicked up by edges that are not really there.
/// </summary>
internal static class SphereTriangleContact
{
    /// <summary>
    /// A sphere resting exactly on the surface must keep its contact through rounding, or a rolling
    /// wheel drops for a step: contacts start this far before touching.
    /// </summary>
    public const float Margin = 0.002f;

    // Where on the triangle the closest point lies.
    private enum Feature
    {
        Face,
        VertexA,
        VertexB,
        VertexC,
        EdgeAB,
        EdgeBC,
        EdgeCA,
    }

    /// <summary>
    /// True when the sphere at <paramref name="center"/> touches the triangle from its front side
    /// (the side its normal (b − a) × (c − a) faces). <paramref name="neighbors"/> are the world
    /// normals of the triangles across edges bc, ca and ab (null: no neighbour there).
    /// <paramref name="normal"/> points from the triangle to the sphere; <paramref name="onTriangle"/>
    /// and <paramref name="onSphere"/> are the deepest points of each.
    /// </summary>
    public static bool Test(in JVector a, in JVector b, in JVector c, in JVector center, float radius,
        ReadOnlySpan<JVector?> neighbors,
        out JVector onTriangle, out JVector onSphere, out JVector normal) =>
        Test(a, b, c, UnitFace(a, b, c), center, radius, neighbors, out onTriangle, out onSphere, out normal);

    /// <summary>
    /// The unit normal of triangle abc, (b − a) × (c − a) scaled to length 1, worked out exactly as the
    /// test does; zero for a degenerate triangle. A static mesh keeps its triangles' faces from this.
    /// </summary>
    public static JVector UnitFace(in JVector a, in JVector b, in JVector c)
    {
        var face = JVector.Cross(b - a, c - a);
        float faceLen = face.Length();
        if (!(faceLen > 1e-12f))
            return JVector.Zero;
        return face * (1f / faceLen);
    }

    /// <summary>As the test above, with the triangle's <see cref="UnitFace"/> given (zero: degenerate, never touched).</summary>
    public static bool Test(in JVector a, in JVector b, in JVector c, in JVector face, in JVector center, float radius,
        ReadOnlySpan<JVector?> neighbors,
        out JVector onTriangle, out JVector onSphere, out JVector normal)
    {
        onTriangle = onSphere = normal = default;
        if (face.X == 0f && face.Y == 0f && face.Z == 0f)
            return false;
        // One-sided, as roads are: a centre behind the plane is not pushed back through it.
        float height = JVector.Dot(center - a, face);
        float reach = radius + Margin;
        if (height < 0f || height > reach)
            return false;
        onTriangle = ClosestPoint(a, b, c, center, out var feature);
        var offset = center - onTriangle;
        float d2 = offset.LengthSquared();
        if (d2 > reach * reach)
            return false;
        float d = MathF.Sqrt(d2);
        normal = d > 1e-6f ? offset * (1f / d) : face;
        if (!LimitAtFeature(feature, a, b, c, face, neighbors, ref normal))
            return false;
        if (JVector.Dot(offset, normal) > reach)
            return false;
        onSphere = center - normal * radius;
        return true;
    }

    /// <summary>
    /// The same edge rules for another shape's contact at <paramref name="point"/> on the triangle,
    /// <paramref name="normal"/> pointing from the triangle to the shape. False: drop the contact.
    /// </summary>
    public static bool LimitNormal(in JVector a, in JVector b, in JVector c, in JVector face,
        ReadOnlySpan<JVector?> neighbors, in JVector point, ref JVector normal)
    {
        ClosestPoint(a, b, c, point, out var feature);
        return LimitAtFeature(feature, a, b, c, face, neighbors, ref normal);
    }

    private static bool LimitAtFeature(Feature feature, in JVector a, in JVector b, in JVector c, in JVector face,
        ReadOnlySpan<JVector?> neighbors, ref JVector normal) =>
        feature switch
        {
            Feature.EdgeAB => LimitAtEdge(a, b, c, face, neighbors, 2, ref normal),
            Feature.EdgeBC => LimitAtEdge(b, c, a, face, neighbors, 0, ref normal),
            Feature.EdgeCA => LimitAtEdge(c, a, b, face, neighbors, 1, ref normal),
            Feature.VertexA => LimitAtEdge(a, b, c, face, neighbors, 2, ref normal) && LimitAtEdge(c, a, b, face, neighbors, 1, ref normal),
            Feature.VertexB => LimitAtEdge(a, b, c, face, neighbors, 2, ref normal) && LimitAtEdge(b, c, a, face, neighbors, 0, ref normal),
            Feature.VertexC => LimitAtEdge(b, c, a, face, neighbors, 0, ref normal) && LimitAtEdge(c, a, b, face, neighbors, 1, ref normal),
            _ => true,
        };

    /// <summary>
    /// Keeps a contact normal at edge p–q (opposite vertex r) inside the range the real surface allows.
    /// Past a flat or rising neighbour the contact is dropped (that neighbour's own face holds the
    /// sphere, and a second contact would only add friction); past a falling one the normal leans no
    /// further than that neighbour's face. False: drop the contact.
    /// </summary>
    private static bool LimitAtEdge(in JVector p, in JVector q, in JVector r, in JVector face,
        ReadOnlySpan<JVector?> neighbors, int index, ref JVector normal)
    {
        if ((uint)index >= (uint)neighbors.Length || neighbors[index] is not JVector next)
            return true; // an outer edge: the sphere really can touch it
        var outward = JVector.Cross(q - p, face);
        if (JVector.Dot(outward, r - p) > 0f)
            outward = -outward;
        float len = outward.Length();
        if (!(len > 1e-12f))
            return true;
        outward *= 1f / len;
        float lean = JVector.Dot(normal, outward);
        // Straight above the edge or corner (a sphere centred on a seam): the face normal, from every side.
        if (lean <= 1e-3f)
        {
            normal = face;
            return true;
        }
        float limit = JVector.Dot(next, outward);
        if (limit <= 1e-4f)
            return false;
        if (lean > limit)
            normal = next;
        return true;
    }

    /// <summary>The point of triangle abc nearest to <paramref name="p"/>.</summary>
    public static JVector ClosestPoint(in JVector a, in JVector b, in JVector c, in JVector p) =>
        ClosestPoint(a, b, c, p, out _);

    // By the regions of the triangle's vertices, edges and face.
    private static JVector ClosestPoint(in JVector a, in JVector b, in JVector c, in JVector p, out Feature feature)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = JVector.Dot(ab, ap);
        float d2 = JVector.Dot(ac, ap);
        feature = Feature.VertexA;
        if (d1 <= 0f && d2 <= 0f)
            return a;

        var bp = p - b;
        float d3 = JVector.Dot(ab, bp);
        float d4 = JVector.Dot(ac, bp);
        feature = Feature.VertexB;
        if (d3 >= 0f && d4 <= d3)
            return b;

        float vc = d1 * d4 - d3 * d2;
        feature = Feature.EdgeAB;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));

        var cp = p - c;
        float d5 = JVector.Dot(ab, cp);
        float d6 = JVector.Dot(ac, cp);
        feature = Feature.VertexC;
        if (d6 >= 0f && d5 <= d6)
            return c;

        float vb = d5 * d2 - d1 * d6;
        feature = Feature.EdgeCA;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));

        float va = d3 * d6 - d5 * d4;
        feature = Feature.EdgeBC;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        feature = Feature.Face;
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
