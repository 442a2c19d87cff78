using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Wreckway.Engine.Physics;

/// <summary>An axis-aligned box by its corners.</summary>
internal struct Aabb(Vector3 min, Vector3 max)
{
    public Vector3 Min = min;
    public Vector3 Max = max;

    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly float HalfArea
    {
        get
        {
            var d = Vector3.Max(Max - Min, Vector3.Zero);
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    public void Add(in Aabb b)
    {
        Min = Vector3.Min(Min, b.Min);
        Max = Vector3.Max(Max, b.Max);
    }

    public void Add(Vector3 p)
    {
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }

    public readonly bool Overlaps(in Vector3 min, in Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}

/// <summary>
/// The slab test of a ray against a box, from the distances along the ray to the box's two planes on
/// each axis (lanes 0-2; lane 3 zero in both). The native min and max take one instruction where the
/// NaN-exact forms take three; they differ only for NaN and in the sign of a zero, so a NaN lane is
/// reported apart, and a zero's sign is never compared.
/// </summary>
internal static class RaySlab
{
    /// <summary>Where the ray enters (not before 0) and leaves (not after <paramref name="limit"/>, a number); false for a NaN lane.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Span(Vector128<float> t1, Vector128<float> t2, float limit, out float enter, out float exit)
    {
        var ordered = Vector128.Equals(t1, t1) & Vector128.Equals(t2, t2);
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, limit);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        enter = lo.ToScalar();
        exit = hi.ToScalar();
        return ordered.ExtractMostSignificantBits() == 0xF;
    }

    /// <summary>Whether the ray meets the box within [0, <paramref name="limit"/>]; a NaN lane is a miss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Meets(Vector128<float> t1, Vector128<float> t2, float limit, out float enter) =>
        Span(t1, t2, limit, out enter, out float exit) && enter <= exit;
}

/// <summary>Called for each leaf item a ray reaches; narrows <c>best</c> when it finds a nearer hit.</summary>
internal interface IRayLeaf
{
    void Test(int slot, ref float best);
}

/// <summary>Called for each leaf item whose node overlaps a box; true stops the walk.</summary>
internal interface IBoxLeaf
{
    bool Visit(int slot);
}

/// <summary>
/// A flattened bounding-volume hierarchy over fixed items (built once, never refitted). Nodes sit in
/// depth-first order: an inner node's left child follows it, its right child is at <see cref="Node.Next"/>;
/// a leaf covers the item slots [Next, Next + Count). <see cref="Order"/> maps a slot to the item index
/// the hierarchy was built from, so owners can store their items in slot order for a linear walk.
/// </summary>
[SkipLocalsInit] // the walk stacks are written before they are read
internal sealed class BoxHierarchy
{
    /// <summary>Deeper splits than this become leaves, so a walk's stack has a fixed size.</summary>
    public const int MaxDepth = 60;

    private const int Bins = 12;

    internal struct Node
    {
        public Vector3 Min;
        public int Next;
        public Vector3 Max;
        public int Count;
    }

    private Node[] nodes = [];
    private int nodeCount;
    private int[] order = [];
    private Aabb[] items = [];
    private Vector3[] centres = [];
    private int itemCount;
    private int leafSize = 1;

    /// <summary>Item index per slot (the first <see cref="ItemCount"/> entries).</summary>
    public int[] Order => order;

    public int ItemCount => itemCount;

    public int NodeCount => nodeCount;

    /// <summary>The box around everything (empty for no items).</summary>
    public Aabb Bounds => nodeCount == 0 ? Aabb.Empty : new Aabb(nodes[0].Min, nodes[0].Max);

    /// <summary>Makes room for builds of up to <paramref name="count"/> items ahead, so they allocate nothing.</summary>
    public void Reserve(int count)
    {
        if (order.Length >= count || count <= 0)
            return;
        order = new int[count];
        items = new Aabb[count];
        centres = new Vector3[count];
        nodes = new Node[2 * count - 1];
    }

    /// <summary>
    /// Builds over the item bounds, reusing the arrays of an earlier build where they are big enough.
    /// <paramref name="leafSize"/> is how many items a leaf may hold before a split is tried.
    /// </summary>
    public void Build(ReadOnlySpan<Aabb> bounds, int leafSize)
    {
        int n = bounds.Length;
        if (order.Length < n)
        {
            order = new int[n];
            items = new Aabb[n];
            centres = new Vector3[n];
            nodes = new Node[2 * n - 1];
        }
        itemCount = n;
        this.leafSize = Math.Max(1, leafSize);
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            items[i] = bounds[i];
            centres[i] = bounds[i].Center;
        }
        nodeCount = 0;
        if (n > 0)
            Split(0, n, 0);
    }

    /// <summary>
    /// Moves every node's box around new bounds of the same items, slot by slot (<paramref name="slotBounds"/>[k]
    /// is the item at <see cref="Order"/>[k]), keeping the splits: far cheaper than a build, and as exact,
    /// though the boxes overlap more as the items wander from where the build found them.
    /// </summary>
    public void Refit(ReadOnlySpan<Aabb> slotBounds)
    {
        if (slotBounds.Length < itemCount)
            throw new ArgumentException("fewer bounds than items", nameof(slotBounds));
        // Children follow their parent in the array, so a backward pass meets them first.
        for (int ni = nodeCount - 1; ni >= 0; ni--)
        {
            ref Node node = ref nodes[ni];
            Aabb box;
            if (node.Count > 0)
            {
                box = Aabb.Empty;
                int end = node.Next + node.Count;
                for (int k = node.Next; k < end; k++)
                    box.Add(in slotBounds[k]);
            }
            else
            {
                ref readonly Node l = ref nodes[ni + 1];
                ref readonly Node r = ref nodes[node.Next];
                box = new Aabb(Vector3.Min(l.Min, r.Min), Vector3.Max(l.Max, r.Max));
            }
            node.Min = box.Min;
            node.Max = box.Max;
        }
    }

    /// <summary>
    /// Walks the nodes the ray <paramref name="origin"/> + t·<paramref name="dir"/>, 0 ≤ t ≤ best, passes
    /// through (each box grown by <paramref name="grow"/>), nearer nodes first; the leaf narrows best.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float grow, ref float best, ref T leaf) where T : struct, IRayLeaf
    {
        if (nodeCount == 0)
            return;
        // Lane 3 is zero throughout, so it stands for the 0 the entry distance starts from.
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z)).AsVector128();
        var g = new Vector3(grow).AsVector128();
        var oinv = origin.AsVector128() * inv;
        var nodes = this.nodes;
        Span<int> stack = stackalloc int[MaxDepth + 2];
        Span<float> enter = stackalloc float[MaxDepth + 2];
        int sp = 0;
        if (!Slab(in nodes[0], oinv, inv, g, best, out _))
            return;
        int ni = 0;
        while (true)
        {
            ref readonly Node node = ref nodes[ni];
            if (node.Count > 0)
            {
                int end = node.Next + node.Count;
                for (int k = node.Next; k < end; k++)
                    leaf.Test(k, ref best);
            }
            else
            {
                int l = ni + 1, r = node.Next;
                bool hl = Slab(in nodes[l], oinv, inv, g, best, out float tl);
                bool hr = Slab(in nodes[r], oinv, inv, g, best, out float tr);
                if (hl && hr)
                {
                    if (tl <= tr)
                    {
                        stack[sp] = r;
                        enter[sp++] = tr;
                        ni = l;
                    }
                    else
                    {
                        stack[sp] = l;
                        enter[sp++] = tl;
                        ni = r;
                    }
                    continue;
                }
                if (hl || hr)
                {
                    ni = hl ? l : r;
                    continue;
                }
            }
            // Pop the next pending node that a nearer hit has not ruled out.
            while (true)
            {
                if (sp == 0)
                    return;
                sp--;
                if (enter[sp] <= best)
                    break;
            }
            ni = stack[sp];
        }
    }

    /// <summary>Visits the leaf slots of every leaf whose box overlaps [min, max], until the visitor says stop.</summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T leaf) where T : struct, IBoxLeaf, allows ref struct
    {
        if (nodeCount == 0)
            return;
        var lo = min.AsVector128();
        var hi = max.AsVector128();
        var nodes = this.nodes;
        Span<int> stack = stackalloc int[MaxDepth + 2];
        int sp = 0;
        int ni = 0;
        if (!Overlaps(in nodes[0], lo, hi))
            return;
        while (true)
        {
            ref readonly Node node = ref nodes[ni];
            if (node.Count > 0)
            {
                int end = node.Next + node.Count;
                for (int k = node.Next; k < end; k++)
                {
                    if (leaf.Visit(k))
                        return;
                }
            }
            else
            {
                int l = ni + 1, r = node.Next;
                bool hl = Overlaps(in nodes[l], lo, hi);
                bool hr = Overlaps(in nodes[r], lo, hi);
                if (hl)
                {
                    if (hr)
                        stack[sp++] = r;
                    ni = l;
                    continue;
                }
                if (hr)
                {
                    ni = r;
                    continue;
                }
            }
            if (sp == 0)
                return;
            ni = stack[--sp];
        }
    }

    // Lane 3 is zero on both sides, so it always passes; a NaN fails, as the comparisons one by one did.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Overlaps(in Node n, Vector128<float> min, Vector128<float> max) =>
        (Vector128.LessThanOrEqual(n.Min.AsVector128(), max) & Vector128.GreaterThanOrEqual(n.Max.AsVector128(), min)).ExtractMostSignificantBits() == 0xF;

    /// <summary>A tiny direction component counts as none: its inverse stays finite so no slab turns into NaN.</summary>
    private static float Inverse(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e30f : 1e30f) : 1f / d;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(in Node n, Vector128<float> oinv, Vector128<float> inv, Vector128<float> grow, float best, out float tEnter)
    {
        // (bound - origin) / dir, with origin / dir taken out of the loop.
        var t1 = (n.Min.AsVector128() - grow) * inv - oinv;
        var t2 = (n.Max.AsVector128() + grow) * inv - oinv;
        return RaySlab.Meets(t1, t2, best, out tEnter);
    }

    /// <summary>Top-down build with binned surface-area splits.</summary>
    private int Split(int start, int count, int depth)
    {
        int index = nodeCount++;
        var box = Aabb.Empty;
        var cbox = Aabb.Empty;
        for (int i = start; i < start + count; i++)
        {
            box.Add(in items[order[i]]);
            cbox.Add(centres[order[i]]);
        }
        nodes[index].Min = box.Min;
        nodes[index].Max = box.Max;
        int mid = count <= leafSize || depth >= MaxDepth ? -1 : Partition(start, count, in box, in cbox);
        if (mid < 0)
        {
            nodes[index].Next = start;
            nodes[index].Count = count;
            return index;
        }
        nodes[index].Count = 0;
        Split(start, mid - start, depth + 1);
        nodes[index].Next = Split(mid, start + count - mid, depth + 1);
        return index;
    }

    /// <summary>Splits the range by the cheapest bin boundary; -1 when a leaf is cheaper or nothing separates.</summary>
    private int Partition(int start, int count, in Aabb box, in Aabb cbox)
    {
        var extent = cbox.Max - cbox.Min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Axis(cbox.Min, axis), span = Axis(extent, axis);
        if (!(span > 1e-12f))
            return count > 2 * leafSize ? start + count / 2 : -1; // all centres together: halve by index
        Span<int> binCount = stackalloc int[Bins];
        Span<Aabb> binBox = stackalloc Aabb[Bins];
        for (int b = 0; b < Bins; b++)
        {
            binCount[b] = 0;
            binBox[b] = Aabb.Empty;
        }
        float scale = Bins / span;
        for (int i = start; i < start + count; i++)
        {
            int b = Bin(centres[order[i]], axis, lo, scale);
            binCount[b]++;
            binBox[b].Add(in items[order[i]]);
        }
        // Cost of each boundary: left area · left count + right area · right count.
        Span<float> leftCost = stackalloc float[Bins];
        var acc = Aabb.Empty;
        int n = 0;
        for (int b = 0; b < Bins - 1; b++)
        {
            acc.Add(in binBox[b]);
            n += binCount[b];
            leftCost[b] = n == 0 ? 0f : acc.HalfArea * n;
        }
        acc = Aabb.Empty;
        n = 0;
        float bestCost = float.MaxValue;
        int bestBin = -1;
        for (int b = Bins - 1; b > 0; b--)
        {
            acc.Add(in binBox[b]);
            n += binCount[b];
            float cost = leftCost[b - 1] + (n == 0 ? 0f : acc.HalfArea * n);
            if (n > 0 && n < count && cost < bestCost)
            {
                bestCost = cost;
                bestBin = b;
            }
        }
        if (bestBin < 0)
            return -1;
        // A leaf costs its count against the whole box; one traversal step is worth about one item test.
        float leafCost = box.HalfArea * count;
        if (count <= 2 * leafSize && bestCost + box.HalfArea >= leafCost)
            return -1;
        int i0 = start, i1 = start + count - 1;
        while (i0 <= i1)
        {
            if (Bin(centres[order[i0]], axis, lo, scale) < bestBin)
            {
                i0++;
            }
            else
            {
                (order[i0], order[i1]) = (order[i1], order[i0]);
                i1--;
            }
        }
        return i0 == start || i0 == start + count ? start + count / 2 : i0;
    }

    private static int Bin(Vector3 c, int axis, float lo, float scale) =>
        Math.Clamp((int)((Axis(c, axis) - lo) * scale), 0, Bins - 1);

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
