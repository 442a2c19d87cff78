using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>
/// Boxes around fixed runs of one mesh's vertices, so a dent only visits the runs that can be in
/// reach. A box only ever grows: it holds the undamaged vertices and every position they have been
/// sent to since, so it also holds every point on the way between them.
/// </summary>
internal sealed class DentRegions
{
    public const int RunLength = 64;

    // Rounding of the in-between positions may step a hair outside a box.
    private const float Slack = 1e-4f;

    private readonly Vector3[] min;
    private readonly Vector3[] max;

    public DentRegions(Vector3[] vertices)
    {
        VertexCount = vertices.Length;
        int runs = (vertices.Length + RunLength - 1) / RunLength;
        min = new Vector3[runs];
        max = new Vector3[runs];
        for (int r = 0; r < runs; r++)
        {
            int start = r * RunLength;
            int end = Math.Min(start + RunLength, vertices.Length);
            var lo = vertices[start];
            var hi = lo;
            for (int k = start + 1; k < end; k++)
            {
                lo = Vector3.Min(lo, vertices[k]);
                hi = Vector3.Max(hi, vertices[k]);
            }
            min[r] = lo - new Vector3(Slack);
            max[r] = hi + new Vector3(Slack);
        }
        if (runs > 0)
        {
            AllMin = min[0];
            AllMax = max[0];
            for (int r = 1; r < runs; r++)
            {
                AllMin = Vector3.Min(AllMin, min[r]);
                AllMax = Vector3.Max(AllMax, max[r]);
            }
        }
    }

    public int VertexCount { get; }

    public int RunCount => min.Length;

    public Vector3 AllMin { get; private set; }

    public Vector3 AllMax { get; private set; }

    /// <summary>The mesh has moved since it last matched its damage target.</summary>
    public bool NeedsSync { get; set; }

    public static float SqrDistance(Vector3 lo, Vector3 hi, Vector3 p) => Vector3.DistanceSquared(p, Vector3.Clamp(p, lo, hi));

    public bool AnyInReach(Vector3 p, float sqrRadius) => RunCount > 0 && SqrDistance(AllMin, AllMax, p) <= sqrRadius;

    public bool RunInReach(int run, Vector3 p, float sqrRadius) => SqrDistance(min[run], max[run], p) <= sqrRadius;

    public void Grow(int run, Vector3 p)
    {
        if (p.X >= min[run].X && p.Y >= min[run].Y && p.Z >= min[run].Z && p.X <= max[run].X && p.Y <= max[run].Y && p.Z <= max[run].Z)
            return;
        min[run] = Vector3.Min(min[run], p - new Vector3(Slack));
        max[run] = Vector3.Max(max[run], p + new Vector3(Slack));
        AllMin = Vector3.Min(AllMin, min[run]);
        AllMax = Vector3.Max(AllMax, max[run]);
    }

    public Bounds AllBounds => Bounds.FromMinMax(AllMin, AllMax);
}
