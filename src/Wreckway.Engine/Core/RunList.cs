namespace Wreckway.Engine.Core;

/// <summary>
/// The components one hook runs on, in the order they were enabled. Removal leaves a hole that
/// is compacted after the pass, so a hook may enable or disable components while the list runs.
/// </summary>
internal sealed class RunList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;

    public int Count => count;

    public Component? this[int index] => items[index];

    public int Add(Component c)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = c;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        items[slot] = null;
        holes++;
    }

    /// <summary>Closes the holes; <paramref name="reslot"/> records each survivor's new index.</summary>
    public void Compact(Action<Component, int> reslot)
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c == null)
                continue;
            if (w != r)
            {
                items[w] = c;
                reslot(c, w);
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
