using System.Numerics;

namespace Wreckway.Content.Levels;

/// <summary>
/// The road as a smooth closed ribbon along the circuit: tarmac, red and white kerbs, lane lines, a
/// skirt hiding the gap to the ground, and one collision surface (tarmac and kerbs).
/// </summary>
internal sealed class RoadGeometry
{
    public const float KerbWidth = 0.9f;
    public const float KerbHeight = 0.04f;
    public const float LineLift = 0.012f;
    public const float SkirtDepth = 1.2f;

    public readonly GeometryBuffer Asphalt = new();
    public readonly GeometryBuffer KerbRed = new();
    public readonly GeometryBuffer KerbWhite = new();
    public readonly GeometryBuffer Lines = new();
    public readonly GeometryBuffer Skirt = new();

    public Vector3[] ColliderVertices { get; private set; } = [];

    public int[] ColliderTriangles { get; private set; } = [];

    public static RoadGeometry Build(LevelCircuit circuit, float width)
    {
        var road = new RoadGeometry();
        road.BuildRibbon(circuit, width);
        return road;
    }

    /// <summary>Unit vector to the right of the direction of travel, on the ground plane.</summary>
    public static Vector3 RightOf(Vector3 direction)
    {
        var r = new Vector3(direction.Z, 0f, -direction.X);
        float len = r.Length();
        return len > 1e-6f ? r / len : Vector3.UnitX;
    }

    private void BuildRibbon(LevelCircuit circuit, float width)
    {
        var s = circuit.Samples;
        int n = s.Count;
        float half = width * 0.5f;
        var rights = new Vector3[n];
        for (int i = 0; i < n; i++)
            rights[i] = RightOf(s[(i + 1) % n] - s[(i - 1 + n) % n]);

        // Collision surface: outer left kerb, left edge, right edge, outer right kerb.
        var cv = new Vector3[n * 4];
        var ct = new List<int>(n * 18);
        for (int i = 0; i < n; i++)
        {
            var p = s[i];
            var r = rights[i];
            cv[i * 4 + 0] = p - r * (half + KerbWidth) + new Vector3(0f, KerbHeight, 0f);
            cv[i * 4 + 1] = p - r * half;
            cv[i * 4 + 2] = p + r * half;
            cv[i * 4 + 3] = p + r * (half + KerbWidth) + new Vector3(0f, KerbHeight, 0f);
        }
        for (int i = 0; i < n; i++)
        {
            int a = i * 4;
            int b = ((i + 1) % n) * 4;
            for (int k = 0; k < 3; k++)
            {
                // Clockwise from above: this row's k, next row's k, next row's k+1.
                ct.Add(a + k);
                ct.Add(b + k);
                ct.Add(b + k + 1);
                ct.Add(a + k);
                ct.Add(b + k + 1);
                ct.Add(a + k + 1);
            }
        }
        ColliderVertices = cv;
        ColliderTriangles = [.. ct];

        // Tarmac: one strip with shared vertices so it shades smoothly over crests.
        for (int i = 0; i <= n; i++)
        {
            int k = i % n;
            float v = circuit.DistanceOfSample(i) / width;
            Asphalt.AddVertex(cv[k * 4 + 1], Vector3.UnitY, new Vector2(0f, v));
            Asphalt.AddVertex(cv[k * 4 + 2], Vector3.UnitY, new Vector2(1f, v));
        }
        for (int i = 0; i < n; i++)
        {
            int a = i * 2;
            Asphalt.AddTriangle(a, a + 2, a + 3);
            Asphalt.AddTriangle(a, a + 3, a + 1);
        }
        SmoothNormals(Asphalt);

        // Kerbs alternate colour every two metres.
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var kerb = ((int)(circuit.DistanceOfSample(i) / 2f) & 1) == 0 ? KerbRed : KerbWhite;
            var lift = new Vector3(0f, KerbHeight * 0.5f, 0f);
            kerb.AddQuad(cv[i * 4 + 0], cv[j * 4 + 0], cv[j * 4 + 1] + lift, cv[i * 4 + 1] + lift);
            kerb.AddQuad(cv[i * 4 + 2] + lift, cv[j * 4 + 2] + lift, cv[j * 4 + 3], cv[i * 4 + 3]);
            var down = new Vector3(0f, -SkirtDepth, 0f);
            Skirt.AddQuad(cv[j * 4 + 0], cv[i * 4 + 0], cv[i * 4 + 0] + down, cv[j * 4 + 0] + down);
            Skirt.AddQuad(cv[i * 4 + 3], cv[j * 4 + 3], cv[j * 4 + 3] + down, cv[i * 4 + 3] + down);
        }

        // Lines: solid edge lines and a dashed centre line (3 m painted, 3 m gap).
        var up = new Vector3(0f, LineLift, 0f);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var p0 = s[i] + up;
            var p1 = s[j] + up;
            var r0 = rights[i];
            var r1 = rights[j];
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float inner = half - 0.45f;
                float outer = half - 0.25f;
                var a = p0 + r0 * (side * inner);
                var b = p1 + r1 * (side * inner);
                var c = p1 + r1 * (side * outer);
                var d = p0 + r0 * (side * outer);
                if (side < 0f)
                    Lines.AddQuad(d, c, b, a);
                else
                    Lines.AddQuad(a, b, c, d);
            }
            if (((int)(circuit.DistanceOfSample(i) / 3f) & 1) == 0)
                Lines.AddQuad(p0 - r0 * 0.12f, p1 - r1 * 0.12f, p1 + r1 * 0.12f, p0 + r0 * 0.12f);
        }
    }

    /// <summary>Averages face normals into shared vertices.</summary>
    public static void SmoothNormals(GeometryBuffer g)
    {
        var acc = new Vector3[g.VertexCount];
        for (int t = 0; t < g.Triangles.Count; t += 3)
        {
            int a = g.Triangles[t], b = g.Triangles[t + 1], c = g.Triangles[t + 2];
            var n = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            acc[a] += n;
            acc[b] += n;
            acc[c] += n;
        }
        for (int i = 0; i < acc.Length; i++)
            g.Normals[i] = acc[i].LengthSquared() > 1e-12f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
    }
}
