using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    // The clusters' and groups' boxes again, axis by axis and eight side by side, to test eight at
    // once; padding boxes sit far away.
    private readonly float[] boxes;
    private readonly float[] groupBoxes;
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
    // The moved vertices are also listed, each once, when the list is next asked for, from the
    // clusters with lanes moved since: an eased frame adds only those rather than gathering them all
    // again (the eased mode never syncs, so the list only grows in a race), and the dent's loop notes
    // a cluster, not each lane.
    private readonly uint[] movedLanes;
    private readonly uint[] listedLanes;
    private readonly bool[] unlisted;
    private readonly int[] dirtyRuns;
    private readonly int[] unlistedRuns;
    private readonly int[] movedList;
    private int dirtyCount;
    private int unlistedCount;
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
        oxs = new float[runs * RunLength];
        oys = new float[runs * RunLength];
        ozs = new float[runs * RunLength];
        movedLanes = new uint[runs];
        listedLanes = new uint[runs];
        unlisted = new bool[runs];
        unlistedRuns = new int[runs];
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
        boxes = new float[groups * GroupRuns * 6];
        boxes.AsSpan().Fill(Far);
        for (int r = 0; r < runs; r++)
            Mirror(boxes, r, min[r], max[r]);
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
        groupBoxes = new float[(groups + GroupRuns - 1) / GroupRuns * GroupRuns * 6];
        groupBoxes.AsSpan().Fill(Far);
        for (int g = 0; g < groups; g++)
            Mirror(groupBoxes, g, groupMin[g], groupMax[g]);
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
            for (int i = 0; i < unlistedCount; i++)
            {
                int run = unlistedRuns[i];
                unlisted[run] = false;
                uint fresh = movedLanes[run] & ~listedLanes[run];
                listedLanes[run] |= fresh;
                int start = run * RunLength;
                for (; fresh != 0; fresh &= fresh - 1)
                    movedList[movedCount++] = Order[start + BitOperations.TrailingZeroCount(fresh)];
            }
            unlistedCount = 0;
            return movedList.AsSpan(0, movedCount);
        }
    }

    /// <summary>Copies the target of every moved vertex into <paramref name="verts"/> (mesh order).</summary>
    public void CopyMoved(Vector3[] verts)
    {
        if (verts.Length < VertexCount)
            throw new ArgumentException("The mesh is shorter than its index.", nameof(verts));
        // Lanes and vertex numbers come from this index and the length is checked above.
        ref int order = ref MemoryMarshal.GetArrayDataReference(Order);
        ref float rx = ref MemoryMarshal.GetArrayDataReference(xs);
        ref float ry = ref MemoryMarshal.GetArrayDataReference(ys);
        ref float rz = ref MemoryMarshal.GetArrayDataReference(zs);
        ref var v = ref MemoryMarshal.GetArrayDataReference(verts);
        for (int i = 0; i < dirtyCount; i++)
        {
            int run = dirtyRuns[i];
            int start = run * RunLength;
            for (uint lanes = movedLanes[run]; lanes != 0; lanes &= lanes - 1)
            {
                int j = start + BitOperations.TrailingZeroCount(lanes);
                Unsafe.Add(ref v, Unsafe.Add(ref order, j)) = new Vector3(Unsafe.Add(ref rx, j), Unsafe.Add(ref ry, j), Unsafe.Add(ref rz, j));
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
    /// <paramref name="maxOffset"/> from its undamaged place when that is above 0. One vertex at a time;
    /// <see cref="Dent"/> does the same eight at a time where the machine can.
    /// </summary>
    public void DentRun(int run, Vector3 p, float radius, float impulse, Vector3 fall, float maxOffset, Vector3[] target)
    {
        var (start, end) = Run(run);
        float sqrRadius = radius * radius;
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

    // The pass below, eight lanes at a time. Every cluster spans whole blocks of eight lanes in the
    // mirror rows (the last one is padded), so the loads need no range checks of their own. The
    // vector Min and Max take the NaN- and signed-zero-exact route, several instructions each, so a
    // compare and select stands in where it gives the same result. Groups and their clusters are
    // tested eight at a time, with the same arithmetic as the one-box tests.
    private void Dent8(Vector3 p, float radius, float impulse, Vector3 fall, float maxOffset, Vector3[] target)
    {
        if (target.Length < VertexCount)
            throw new ArgumentException("The target is shorter than the mesh.", nameof(target));
        ref float rx = ref MemoryMarshal.GetArrayDataReference(xs);
        ref float ry = ref MemoryMarshal.GetArrayDataReference(ys);
        ref float rz = ref MemoryMarshal.GetArrayDataReference(zs);
        ref float rox = ref MemoryMarshal.GetArrayDataReference(oxs);
        ref float roy = ref MemoryMarshal.GetArrayDataReference(oys);
        ref float roz = ref MemoryMarshal.GetArrayDataReference(ozs);
        ref int order = ref MemoryMarshal.GetArrayDataReference(Order);
        ref var t = ref MemoryMarshal.GetArrayDataReference(target);
        var px = Vector256.Create(p.X);
        var py = Vector256.Create(p.Y);
        var pz = Vector256.Create(p.Z);
        var r2 = Vector256.Create(radius * radius);
        var r = Vector256.Create(radius);
        var one = Vector256.Create(1f);
        var imp = Vector256.Create(impulse);
        var fx = Vector256.Create(fall.X);
        var fy = Vector256.Create(fall.Y);
        var fz = Vector256.Create(fall.Z);
        var m = Vector256.Create(maxOffset);
        var m2 = Vector256.Create(maxOffset * maxOffset);
        var tiny = Vector256.Create(1e-5f);
        foreach (int run in new RunsInReach(this, px, py, pz, r2))
        {
            var (start, end) = Run(run);
            var boxLo = min[run];
            var boxHi = max[run];
            var bx0 = Vector256.Create(boxLo.X);
            var by0 = Vector256.Create(boxLo.Y);
            var bz0 = Vector256.Create(boxLo.Z);
            var bx1 = Vector256.Create(boxHi.X);
            var by1 = Vector256.Create(boxHi.Y);
            var bz1 = Vector256.Create(boxHi.Z);
            uint hit = 0;
            uint outside = 0;
            for (int j = start; j < end; j += 8)
            {
                var vx = Vector256.LoadUnsafe(ref rx, (nuint)j);
                var vy = Vector256.LoadUnsafe(ref ry, (nuint)j);
                var vz = Vector256.LoadUnsafe(ref rz, (nuint)j);
                var dx = vx - px;
                var dy = vy - py;
                var dz = vz - pz;
                var d2 = dx * dx + dy * dy + dz * dz;
                var reach = Vector256.LessThanOrEqual(d2, r2);
                if (reach == Vector256<float>.Zero)
                    continue;
                // min(q, 1), a NaN kept as the plain rule keeps it.
                var q = Vector256.Sqrt(d2) / r;
                var f = imp - Vector256.ConditionalSelect(Vector256.LessThan(one, q), one, q) * imp;
                var nx = vx + fx * f;
                var ny = vy + fy * f;
                var nz = vz + fz * f;
                if (maxOffset > 0f)
                {
                    var ox = Vector256.LoadUnsafe(ref rox, (nuint)j);
                    var oy = Vector256.LoadUnsafe(ref roy, (nuint)j);
                    var oz = Vector256.LoadUnsafe(ref roz, (nuint)j);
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
                Vector256.ConditionalSelect(reach, nx, vx).StoreUnsafe(ref rx, (nuint)j);
                Vector256.ConditionalSelect(reach, ny, vy).StoreUnsafe(ref ry, (nuint)j);
                Vector256.ConditionalSelect(reach, nz, vz).StoreUnsafe(ref rz, (nuint)j);
                int shift = j - start;
                hit |= reach.ExtractMostSignificantBits() << shift;
                // Only the moved lanes can leave the box: the rest keep a place it holds, or are
                // padding. Not inside is outside, so a NaN counts as outside, as Inside has it.
                var inside = Vector256.GreaterThanOrEqual(nx, bx0) & Vector256.GreaterThanOrEqual(ny, by0) & Vector256.GreaterThanOrEqual(nz, bz0)
                    & Vector256.LessThanOrEqual(nx, bx1) & Vector256.LessThanOrEqual(ny, by1) & Vector256.LessThanOrEqual(nz, bz1);
                outside |= Vector256.AndNot(reach, inside).ExtractMostSignificantBits() << shift;
            }
            if (hit == 0)
                continue;
            Moved(run, hit);
            for (uint lanes = hit; lanes != 0; lanes &= lanes - 1)
            {
                int lane = start + BitOperations.TrailingZeroCount(lanes);
                Unsafe.Add(ref t, Unsafe.Add(ref order, lane)) = new Vector3(Unsafe.Add(ref rx, lane), Unsafe.Add(ref ry, lane), Unsafe.Add(ref rz, lane));
            }
            if (outside != 0)
                GrowBy(run, start, outside);
        }
    }

    /// <summary>
    /// Whether some vertex of <paramref name="current"/> lies within reach of <paramref name="p"/>, for a
    /// mesh that differs from its target only at the moved vertices: the others are tested on the
    /// target's rows eight at a time, with the same arithmetic, and the moved ones one by one. The
    /// boxes hold every place a vertex has been on its way, so they pass over the same clusters.
    /// </summary>
    public bool AnyNear(Vector3[] current, Vector3 p, float sqrRadius)
    {
        if (current.Length < VertexCount)
            throw new ArgumentException("The mesh is shorter than its index.", nameof(current));
        if (!Vector256.IsHardwareAccelerated)
            return AnyNearOneByOne(current, p, sqrRadius);
        ref float rx = ref MemoryMarshal.GetArrayDataReference(xs);
        ref float ry = ref MemoryMarshal.GetArrayDataReference(ys);
        ref float rz = ref MemoryMarshal.GetArrayDataReference(zs);
        var px = Vector256.Create(p.X);
        var py = Vector256.Create(p.Y);
        var pz = Vector256.Create(p.Z);
        var r2 = Vector256.Create(sqrRadius);
        foreach (int run in new RunsInReach(this, px, py, pz, r2))
        {
            var (start, end) = Run(run);
            uint moved = movedLanes[run];
            for (int j = start; j < end; j += 8)
            {
                var dx = Vector256.LoadUnsafe(ref rx, (nuint)j) - px;
                var dy = Vector256.LoadUnsafe(ref ry, (nuint)j) - py;
                var dz = Vector256.LoadUnsafe(ref rz, (nuint)j) - pz;
                uint near = Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, r2).ExtractMostSignificantBits() << (j - start);
                if ((near & ~moved) != 0)
                    return true;
            }
            for (; moved != 0; moved &= moved - 1)
            {
                if (Vector3.DistanceSquared(current[Order[start + BitOperations.TrailingZeroCount(moved)]], p) <= sqrRadius)
                    return true;
            }
        }
        return false;
    }

    private bool AnyNearOneByOne(Vector3[] current, Vector3 p, float sqrRadius)
    {
        for (int g = 0; g < GroupCount; g++)
        {
            if (!GroupInReach(g, p, sqrRadius))
                continue;
            var (first, last) = GroupRunsOf(g);
            for (int run = first; run < last; run++)
            {
                if (!RunInReach(run, p, sqrRadius))
                    continue;
                var (start, end) = Run(run);
                for (int j = start; j < end; j++)
                {
                    if (Vector3.DistanceSquared(current[Order[j]], p) <= sqrRadius)
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// One eased step v += (t - v) × <paramref name="a"/> of the moved vertices alone (mesh order): for
    /// a mesh whose other vertices the same step leaves as they are.
    /// </summary>
    /// <returns>
    /// False, with nothing done, where the moved vertices are a quarter of the mesh or more: one by one
    /// they cost several times a vector step of the whole mesh each.
    /// </returns>
    public bool MoveMovedTowards(Vector3[] verts, Vector3[] target, float a)
    {
        if (verts.Length < VertexCount || target.Length < VertexCount)
            throw new ArgumentException("The mesh or target is shorter than its index.", nameof(verts));
        var moved = MovedVertices;
        if (moved.Length * 4 >= VertexCount)
            return false;
        foreach (int k in moved)
            verts[k] += (target[k] - verts[k]) * a;
        return true;
    }

    // The box of cluster run grows to hold its lanes set in outside.
    private void GrowBy(int run, int start, uint outside)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (; outside != 0; outside &= outside - 1)
        {
            int lane = start + BitOperations.TrailingZeroCount(outside);
            var v = new Vector3(xs[lane], ys[lane], zs[lane]);
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        Grow(run, lo);
        Grow(run, hi);
    }

    /// <summary>
    /// One bit per box of the eight from <paramref name="first"/> in <paramref name="rows"/> within reach:
    /// the same test as <see cref="SqrDistance"/>, eight boxes at once.
    /// </summary>
    /// <summary>
    /// The runs whose boxes come within reach of a point, in index order: the groups' boxes tested eight at
    /// a time, then the runs' boxes of each group in reach.
    /// </summary>
    private ref struct RunsInReach
    {
        private readonly float[] groupBoxes, boxes;
        private readonly Vector256<float> px, py, pz, r2;
        private readonly int groupCount;
        private int gg = -GroupRuns, g;
        private uint groups, runs;

        public RunsInReach(DentRegions index, Vector256<float> px, Vector256<float> py, Vector256<float> pz, Vector256<float> r2)
        {
            groupBoxes = index.groupBoxes;
            boxes = index.boxes;
            groupCount = index.GroupCount;
            this.px = px;
            this.py = py;
            this.pz = pz;
            this.r2 = r2;
        }

        public int Current { get; private set; }

        public readonly RunsInReach GetEnumerator() => this;

        public bool MoveNext()
        {
            while (runs == 0)
            {
                while (groups == 0)
                {
                    gg += GroupRuns;
                    if (gg >= groupCount)
                        return false;
                    groups = InReach8(groupBoxes, gg, px, py, pz, r2);
                }
                g = gg + BitOperations.TrailingZeroCount(groups);
                groups &= groups - 1;
                runs = InReach8(boxes, g * GroupRuns, px, py, pz, r2);
            }
            Current = g * GroupRuns + BitOperations.TrailingZeroCount(runs);
            runs &= runs - 1;
            return true;
        }
    }

    private static uint InReach8(float[] rows, int first, Vector256<float> px, Vector256<float> py, Vector256<float> pz, Vector256<float> r2)
    {
        var b = rows.AsSpan(first * 6, GroupRuns * 6);
        var dx = px - Vector256.Clamp(px, Vector256.Create<float>(b), Vector256.Create<float>(b[(3 * GroupRuns)..]));
        var dy = py - Vector256.Clamp(py, Vector256.Create<float>(b[GroupRuns..]), Vector256.Create<float>(b[(4 * GroupRuns)..]));
        var dz = pz - Vector256.Clamp(pz, Vector256.Create<float>(b[(2 * GroupRuns)..]), Vector256.Create<float>(b[(5 * GroupRuns)..]));
        return Vector256.LessThanOrEqual(dx * dx + dy * dy + dz * dz, r2).ExtractMostSignificantBits();
    }

    private void Moved(int run, uint lanes)
    {
        if (movedLanes[run] == 0)
            dirtyRuns[dirtyCount++] = run;
        movedLanes[run] |= lanes;
        if ((lanes & ~listedLanes[run]) != 0 && !unlisted[run])
        {
            unlisted[run] = true;
            unlistedRuns[unlistedCount++] = run;
        }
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

    /// <summary>
    /// Counts as moved every vertex where <paramref name="verts"/> (mesh order) is not on the target:
    /// a mesh put back mid-way, so what follows it (its normals, the eased frames) knows where.
    /// </summary>
    public void MarkOffTarget(Vector3[] verts)
    {
        if (verts.Length < VertexCount)
            throw new ArgumentException("The mesh is shorter than its index.", nameof(verts));
        for (int run = 0; run < RunCount; run++)
        {
            var (start, end) = Run(run);
            uint off = 0;
            for (int j = start; j < end; j++)
            {
                var v = verts[Order[j]];
                if (!(v.X == xs[j] && v.Y == ys[j] && v.Z == zs[j]))
                    off |= 1u << (j - start);
            }
            if (off != 0)
                Moved(run, off);
        }
    }

    /// <summary>The mesh matches its damage target again.</summary>
    public void Synced()
    {
        for (int i = 0; i < dirtyCount; i++)
        {
            movedLanes[dirtyRuns[i]] = 0;
            listedLanes[dirtyRuns[i]] = 0;
        }
        for (int i = 0; i < unlistedCount; i++)
            unlisted[unlistedRuns[i]] = false;
        dirtyCount = 0;
        unlistedCount = 0;
        movedCount = 0;
        FullSync = false;
    }

    // Boxes eight by eight: min x of the eight, then min y, min z, max x, max y, max z.
    private static void Mirror(float[] rows, int index, Vector3 lo, Vector3 hi)
    {
        int at = index / GroupRuns * GroupRuns * 6 + index % GroupRuns;
        rows[at] = lo.X;
        rows[at + GroupRuns] = lo.Y;
        rows[at + 2 * GroupRuns] = lo.Z;
        rows[at + 3 * GroupRuns] = hi.X;
        rows[at + 4 * GroupRuns] = hi.Y;
        rows[at + 5 * GroupRuns] = hi.Z;
    }

    /// <summary>
    /// The dent of one contact at <paramref name="p"/> (mesh space) on every cluster in reach; see
    /// <see cref="DentRun"/>.
    /// </summary>
    public void Dent(Vector3 p, float radius, float impulse, Vector3 fall, float maxOffset, Vector3[] target)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            Dent8(p, radius, impulse, fall, maxOffset, target);
            return;
        }
        float sqrRadius = radius * radius;
        for (int g = 0; g < GroupCount; g++)
        {
            if (!GroupInReach(g, p, sqrRadius))
                continue;
            var (first, end) = GroupRunsOf(g);
            for (int run = first; run < end; run++)
            {
                if (RunInReach(run, p, sqrRadius))
                    DentRun(run, p, radius, impulse, fall, maxOffset, target);
            }
        }
    }

    private void Grow(int run, Vector3 p)
    {
        ref var lo = ref min[run];
        ref var hi = ref max[run];
        lo = Vector3.Min(lo, p - new Vector3(Slack));
        hi = Vector3.Max(hi, p + new Vector3(Slack));
        Mirror(boxes, run, lo, hi);
        int g = run / GroupRuns;
        groupMin[g] = Vector3.Min(groupMin[g], lo);
        groupMax[g] = Vector3.Max(groupMax[g], hi);
        Mirror(groupBoxes, g, groupMin[g], groupMax[g]);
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
