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

    private readonly Vector3[] min;
    private readonly Vector3[] max;
    private readonly float[] xs;
    private readonly float[] ys;
    private readonly float[] zs;
    private readonly bool[] moved;
    private readonly int[] movedList;
    private int movedCount;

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
        moved = new bool[vertices.Length];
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
                xs[j] = v.X;
                ys[j] = v.Y;
                zs[j] = v.Z;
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

    /// <summary>Vertex indices cluster by cluster: cluster r is Order[r * RunLength ..].</summary>
    public int[] Order { get; }

    public Vector3 AllMin { get; private set; }

    public Vector3 AllMax { get; private set; }

    /// <summary>The mesh may differ from its damage target anywhere (after an eased step).</summary>
    public bool FullSync { get; set; }

    public bool NeedsSync => FullSync || movedCount > 0;

    /// <summary>Vertices whose target changed since the mesh last matched it.</summary>
    public ReadOnlySpan<int> MovedVertices => movedList.AsSpan(0, movedCount);

    public static float SqrDistance(Vector3 lo, Vector3 hi, Vector3 p) => Vector3.DistanceSquared(p, Vector3.Clamp(p, lo, hi));

    public bool AnyInReach(Vector3 p, float sqrRadius) => RunCount > 0 && SqrDistance(AllMin, AllMax, p) <= sqrRadius;

    public bool RunInReach(int run, Vector3 p, float sqrRadius) => SqrDistance(min[run], max[run], p) <= sqrRadius;

    public (int Start, int End) Run(int run)
    {
        int start = run * RunLength;
        return (start, Math.Min(start + RunLength, VertexCount));
    }

    /// <summary>
    /// Bit i set: the target vertex at cluster position <paramref name="block"/> + i is within reach.
    /// <paramref name="block"/> is a multiple of 8.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint InReach8(int block, Vector3 p, float sqrRadius)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var dx = Vector256.Create(xs, block) - Vector256.Create(p.X);
            var dy = Vector256.Create(ys, block) - Vector256.Create(p.Y);
            var dz = Vector256.Create(zs, block) - Vector256.Create(p.Z);
            var d2 = dx * dx + dy * dy + dz * dz;
            return Vector256.LessThanOrEqual(d2, Vector256.Create(sqrRadius)).ExtractMostSignificantBits();
        }
        uint bits = 0;
        for (int i = 0; i < 8; i++)
        {
            float x = xs[block + i] - p.X, y = ys[block + i] - p.Y, z = zs[block + i] - p.Z;
            if (x * x + y * y + z * z <= sqrRadius)
                bits |= 1u << i;
        }
        return bits;
    }

    /// <summary>The target vertex at cluster position <paramref name="j"/> of <paramref name="run"/> moved to <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Moved(int run, int j, int vertex, Vector3 p)
    {
        xs[j] = p.X;
        ys[j] = p.Y;
        zs[j] = p.Z;
        if (!moved[vertex])
        {
            moved[vertex] = true;
            movedList[movedCount++] = vertex;
        }
        ref var lo = ref min[run];
        ref var hi = ref max[run];
        if (p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z)
            return;
        Grow(run, p);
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
        foreach (int k in MovedVertices)
            moved[k] = false;
        movedCount = 0;
        FullSync = false;
    }

    private void Grow(int run, Vector3 p)
    {
        ref var lo = ref min[run];
        ref var hi = ref max[run];
        lo = Vector3.Min(lo, p - new Vector3(Slack));
        hi = Vector3.Max(hi, p + new Vector3(Slack));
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
