using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Wreckway.Game.Damage;

/// <summary>
/// The dent pass's index of one mesh: its vertices in small clusters, each with a box around it, so a
/// dent only visits the clusters that can be in reach. Clusters follow a space-filling order of the
/// undamaged vertices, so each is a compact patch; the mesh's own vertex order is left alone. A box
/// only ever grows: it holds the undamaged vertices and every position they have been sent to since,
/// and so every point on the way between them. The damage target is mirrored here cluster by cluster
/// in separate x, y and z rows, so eight distances are tested at once.
/// </summary>
internal sealed class DentRegions
{
    public const int RunLength = 32;

    // Rounding of the in-between positions may step a hair outside a box.
    private const float Slack = 1e-4f;

    // Padding lanes sit far away, so they are never in reach.
    private const float Far = 1e18f;

    /// <summary>Clusters per group: a group's box holds its clusters' boxes, so most clusters are passed over a group at a time.</summary>
    public const int GroupRuns = 8;

    private readonly Vector3[] min;
    private readonly Vector3[] max;
    private readonly Vector3[] groupMin;
    private readonly Vector3[] groupMax;
    private readonly float[] xs;
    private readonly float[] ys;
    private readonly float[] zs;
    private readonly float[] oxs;
    private readonly float[] oys;
    private readonly float[] ozs;
    // Per cluster, one bit per lane whose target moved since the mesh last matched it; and the clusters
    // with any bit set. Bits rather than a vertex list keep the dent's inner loop free of bookkeeping.
    private readonly uint[] movedLanes;
    private readonly int[] dirtyRuns;
    private readonly int[] movedList;
    private int dirtyCount;

    public DentRegions(Vector3[] vertices)
    {
        VertexCount = vertices.Length;
        Order = SpatialOrder(vertices);
        int runs = (vertices.Length + RunLength - 1) / RunLength;
        min = new Vector3[runs];
        max = new Vector3[runs];
        xs = new float[runs * RunLength];
        ys = new float[runs * RunLength];
        zs = new float[runs * RunLength];
        xs.AsSpan().Fill(Far);
        ys.AsSpan().Fill(Far);
        zs.AsSpan().Fill(Far);
        oxs = new float[runs * RunLength];
        oys = new float[runs * RunLength];
        ozs = new float[runs * RunLength];
        movedLanes = new uint[runs];
        dirtyRuns = new int[runs];
        movedList = new int[vertices.Length];
        for (int r = 0; r < runs; r++)
        {
            var (start, end) = Run(r);
            var lo = vertices[Order[start]];
            var hi = lo;
            for (int j = start; j < end; j++)
            {
                var v = vertices[Order[j]];
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
                xs[j] = oxs[j] = v.X;
                ys[j] = oys[j] = v.Y;
                zs[j] = ozs[j] = v.Z;
            }
            min[r] = lo - new Vector3(Slack);
            max[r] = hi + new Vector3(Slack);
        }
        int groups = (runs + GroupRuns - 1) / GroupRuns;
        groupMin = new Vector3[groups];
        groupMax = new Vector3[groups];
        for (int g = 0; g < groups; g++)
        {
            groupMin[g] = min[g * GroupRuns];
            groupMax[g] = max[g * GroupRuns];
            for (int r = g * GroupRuns + 1; r < Math.Min(runs, (g + 1) * GroupRuns); r++)
            {
                groupMin[g] = Vector3.Min(groupMin[g], min[r]);
                groupMax[g] = Vector3.Max(groupMax[g], max[r]);
            }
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

    /// <summary>Vertex indices cluster by cluster: cluster r is Order[r * RunLength ..].</summary>
    public int[] Order { get; }

    public Vector3 AllMin { get; private set; }

    public Vector3 AllMax { get; private set; }

    /// <summary>The mesh may differ from its damage target anywhere (after an eased step).</summary>
    public bool FullSync { get; set; }

    public bool NeedsSync => FullSync || dirtyCount > 0;

    /// <summary>Vertices whose target changed since the mesh last matched it.</summary>
    public ReadOnlySpan<int> MovedVertices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < dirtyCount; i++)
            {
                int run = dirtyRuns[i];
                int start = run * RunLength;
                for (uint lanes = movedLanes[run]; lanes != 0; lanes &= lanes - 1)
                    movedList[n++] = Order[start + BitOperations.TrailingZeroCount(lanes)];
            }
            return movedList.AsSpan(0, n);
        }
    }

    /// <summary>Copies the target of every moved vertex into <paramref name="verts"/> (mesh order).</summary>
    public void CopyMoved(Vector3[] verts)
    {
        for (int i = 0; i < dirtyCount; i++)
        {
            int run = dirtyRuns[i];
            int start = run * RunLength;
            for (uint lanes = movedLanes[run]; lanes != 0; lanes &= lanes - 1)
            {
                int j = start + BitOperations.TrailingZeroCount(lanes);
                verts[Order[j]] = new Vector3(xs[j], ys[j], zs[j]);
            }
        }
    }

    public static float SqrDistance(Vector3 lo, Vector3 hi, Vector3 p) => Vector3.DistanceSquared(p, Vector3.Clamp(p, lo, hi));

    public bool AnyInReach(Vector3 p, float sqrRadius) => RunCount > 0 && SqrDistance(AllMin, AllMax, p) <= sqrRadius;

    public bool RunInReach(int run, Vector3 p, float sqrRadius) => SqrDistance(min[run], max[run], p) <= sqrRadius;

    public int GroupCount => groupMin.Length;

    public bool GroupInReach(int group, Vector3 p, float sqrRadius) => SqrDistance(groupMin[group], groupMax[group], p) <= sqrRadius;

    /// <summary>Clusters <c>first .. end - 1</c> of group <paramref name="group"/>.</summary>
    public (int First, int End) GroupRunsOf(int group) => (group * GroupRuns, Math.Min(RunCount, (group + 1) * GroupRuns));

    public (int Start, int End) Run(int run)
    {
        int start = run * RunLength;
        return (start, Math.Min(start + RunLength, VertexCount));
    }

    /// <summary>
    /// Dents the target vertices of cluster <paramref name="run"/> around <paramref name="p"/> (mesh
    /// space): a vertex at distance d within <paramref name="radius"/> moves by
    /// <paramref name="fall"/> × (impulse − clamp(d / radius, 0, 1) × impulse), and is then held to
    /// <paramref name="maxOffset"/> from its undamaged place when that is above 0. Eight vertices at a time.
    /// </summary>
    public void DentRun(int run, Vector3 p, float radius, float impulse, Vector3 fall, float maxOffset, Vector3[] target)
    {
        var (start, end) = Run(run);
        float sqrRadius = radius * radius;
        if (Vector256.IsHardwareAccelerated)
        {
            var px = Vector256.Create(p.X);
            var py = Vector256.Create(p.Y);
            var pz = Vector256.Create(p.Z);
            var r2 = Vector256.Create(sqrRadius);
            var r = Vector256.Create(radius);
            var one = Vector256.Create(1f);
            var imp = Vector256.Create(impulse);
            var fx = Vector256.Create(fall.X);
            var fy = Vector256.Create(fall.Y);
            var fz = Vector256.Create(fall.Z);
            var m = Vector256.Create(maxOffset);
            var m2 = Vector256.Create(maxOffset * maxOffset);
            var tiny = Vector256.Create(1e-5f);
            var inf = Vector256.Create(float.PositiveInfinity);
            var loX = inf;
            var loY = loX;
            var loZ = loX;
            var hiX = -inf;
            var hiY = hiX;
            var hiZ = hiX;
            uint hit = 0;
            for (int j = start; j < end; j += 8)
            {
                var vx = Vector256.Create(xs, j);
                var vy = Vector256.Create(ys, j);
                var vz = Vector256.Create(zs, j);
                var dx = vx - px;
                var dy = vy - py;
                var dz = vz - pz;
                var d2 = dx * dx + dy * dy + dz * dz;
                var reach = Vector256.LessThanOrEqual(d2, r2);
                if (reach == Vector256<float>.Zero)
                    continue;
                var f = imp - Vector256.Min(Vector256.Sqrt(d2) / r, one) * imp;
                var nx = vx + fx * f;
                var ny = vy + fy * f;
                var nz = vz + fz * f;
                if (maxOffset > 0f)
                {
                    var ox = Vector256.Create(oxs, j);
                    var oy = Vector256.Create(oys, j);
                    var oz = Vector256.Create(ozs, j);
                    var ex = nx - ox;
                    var ey = ny - oy;
                    var ez = nz - oz;
                    var l2 = ex * ex + ey * ey + ez * ez;
                    var over = Vector256.GreaterThan(l2, m2);
                    if (over != Vector256<float>.Zero)
                    {
                        var len = Vector256.Sqrt(l2);
                        // normalise() of a vector of length 1e-5 or less is zero: the vertex goes back home.
                        var scale = Vector256.ConditionalSelect(Vector256.GreaterThan(len, tiny), m / len, Vector256<float>.Zero);
                        nx = Vector256.ConditionalSelect(over, ox + ex * scale, nx);
                        ny = Vector256.ConditionalSelect(over, oy + ey * scale, ny);
                        nz = Vector256.ConditionalSelect(over, oz + ez * scale, nz);
                    }
                }
                // A lane held at its furthest dent comes out where it was: it needs no write and no sync.
                reach &= ~(Vector256.Equals(nx, vx) & Vector256.Equals(ny, vy) & Vector256.Equals(nz, vz));
                if (reach == Vector256<float>.Zero)
                    continue;
                var wx = Vector256.ConditionalSelect(reach, nx, vx);
                var wy = Vector256.ConditionalSelect(reach, ny, vy);
                var wz = Vector256.ConditionalSelect(reach, nz, vz);
                wx.CopyTo(xs, j);
                wy.CopyTo(ys, j);
                wz.CopyTo(zs, j);
                // Only the moved lanes count: the rest keep a place the box holds, or are padding.
                loX = Vector256.Min(loX, Vector256.ConditionalSelect(reach, nx, inf));
                loY = Vector256.Min(loY, Vector256.ConditionalSelect(reach, ny, inf));
                loZ = Vector256.Min(loZ, Vector256.ConditionalSelect(reach, nz, inf));
                hiX = Vector256.Max(hiX, Vector256.ConditionalSelect(reach, nx, -inf));
                hiY = Vector256.Max(hiY, Vector256.ConditionalSelect(reach, ny, -inf));
                hiZ = Vector256.Max(hiZ, Vector256.ConditionalSelect(reach, nz, -inf));
                uint lanes = reach.ExtractMostSignificantBits();
                hit |= lanes << (j - start);
                for (; lanes != 0; lanes &= lanes - 1)
                {
                    int lane = j + BitOperations.TrailingZeroCount(lanes);
                    target[Order[lane]] = new Vector3(xs[lane], ys[lane], zs[lane]);
                }
            }
            if (hit != 0)
            {
                Moved(run, hit);
                var lo = new Vector3(Min(loX), Min(loY), Min(loZ));
                var hi = new Vector3(Max(hiX), Max(hiY), Max(hiZ));
                if (!Inside(run, lo) || !Inside(run, hi))
                {
                    Grow(run, lo);
                    Grow(run, hi);
                }
            }
            return;
        }
        for (int j = start; j < end; j++)
        {
            float dx = xs[j] - p.X, dy = ys[j] - p.Y, dz = zs[j] - p.Z;
            float d2 = dx * dx + dy * dy + dz * dz;
            if (!(d2 <= sqrRadius))
                continue;
            float f = impulse - MathF.Min(MathF.Sqrt(d2) / radius, 1f) * impulse;
            float nx = xs[j] + fall.X * f, ny = ys[j] + fall.Y * f, nz = zs[j] + fall.Z * f;
            if (maxOffset > 0f)
            {
                float ex = nx - oxs[j], ey = ny - oys[j], ez = nz - ozs[j];
                float l2 = ex * ex + ey * ey + ez * ez;
                if (l2 > maxOffset * maxOffset)
                {
                    float len = MathF.Sqrt(l2);
                    float scale = len > 1e-5f ? maxOffset / len : 0f;
                    nx = oxs[j] + ex * scale;
                    ny = oys[j] + ey * scale;
                    nz = ozs[j] + ez * scale;
                }
            }
            if (nx == xs[j] && ny == ys[j] && nz == zs[j])
                continue;
            xs[j] = nx;
            ys[j] = ny;
            zs[j] = nz;
            var moved = new Vector3(nx, ny, nz);
            target[Order[j]] = moved;
            Moved(run, 1u << (j - start));
            if (!Inside(run, moved))
                Grow(run, moved);
        }
    }

    private static float Min(Vector256<float> v)
    {
        var m = Vector128.Min(v.GetLower(), v.GetUpper());
        return MathF.Min(MathF.Min(m[0], m[1]), MathF.Min(m[2], m[3]));
    }

    private static float Max(Vector256<float> v)
    {
        var m = Vector128.Max(v.GetLower(), v.GetUpper());
        return MathF.Max(MathF.Max(m[0], m[1]), MathF.Max(m[2], m[3]));
    }

    private void Moved(int run, uint lanes)
    {
        if (movedLanes[run] == 0)
            dirtyRuns[dirtyCount++] = run;
        movedLanes[run] |= lanes;
    }

    private bool Inside(int run, Vector3 p)
    {
        var lo = min[run];
        var hi = max[run];
        return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
    }

    /// <summary>The target was rewritten wholesale (repair): mirror it again.</summary>
    public void Reload(Vector3[] target)
    {
        for (int j = 0; j < VertexCount; j++)
        {
            var v = target[Order[j]];
            xs[j] = v.X;
            ys[j] = v.Y;
            zs[j] = v.Z;
        }
    }

    /// <summary>The mesh matches its damage target again.</summary>
    public void Synced()
    {
        for (int i = 0; i < dirtyCount; i++)
            movedLanes[dirtyRuns[i]] = 0;
        dirtyCount = 0;
        FullSync = false;
    }

    private void Grow(int run, Vector3 p)
    {
        ref var lo = ref min[run];
        ref var hi = ref max[run];
        lo = Vector3.Min(lo, p - new Vector3(Slack));
        hi = Vector3.Max(hi, p + new Vector3(Slack));
        int g = run / GroupRuns;
        groupMin[g] = Vector3.Min(groupMin[g], lo);
        groupMax[g] = Vector3.Max(groupMax[g], hi);
        AllMin = Vector3.Min(AllMin, lo);
        AllMax = Vector3.Max(AllMax, hi);
    }

    /// <summary>Vertex indices sorted along a Z-order curve of their positions.</summary>
    private static int[] SpatialOrder(Vector3[] vertices)
    {
        var order = new int[vertices.Length];
        for (int i = 0; i < order.Length; i++)
            order[i] = i;
        if (vertices.Length < 2)
            return order;
        var lo = vertices[0];
        var hi = lo;
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var extent = Vector3.Max(hi - lo, new Vector3(1e-6f));
        var keys = new ulong[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var q = Vector3.Clamp((vertices[i] - lo) / extent, Vector3.Zero, Vector3.One) * 1023f;
            keys[i] = Spread((uint)q.X) | (Spread((uint)q.Y) << 1) | (Spread((uint)q.Z) << 2);
        }
        Array.Sort(keys, order);
        return order;
    }

    // Puts two zero bits between each of the ten low bits of v.
    private static ulong Spread(uint v)
    {
        ulong x = v & 0x3FF;
        x = (x | (x << 16)) & 0x30000FF;
        x = (x | (x << 8)) & 0x300F00F;
        x = (x | (x << 4)) & 0x30C30C3;
        x = (x | (x << 2)) & 0x9249249;
        return x;
    }
}
