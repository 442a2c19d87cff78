/*
 * Keeps, for each host, the lists of things to draw and the lighting that the renderer reads every
 * frame. Of finds or creates the host's RenderWorld, and components add and remove themselves
 * through it. SlotList makes removal cheap by storing each item's index in the item itself, so
 * list and item must change together.
 */
using System.Runtime.CompilerServices;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

/// <summary>What one host has to draw: components register here while enabled, so a frame never walks the scene.</summary>
internal sealed class RenderWorld
{
    /// <summary>
    /// Keyed weakly, so an entry does not keep its host alive and goes away with it.
    /// </summary>
    private static readonly ConditionalWeakTable<GameHost, RenderWorld> Worlds = new();

    public readonly SlotList<MeshView> Meshes = new();
    public readonly SlotList<Particles> Particles = new();
    public readonly SlotList<Trail> Trails = new();
    public readonly List<Camera> Cameras = [];
    public readonly List<Sky> Skies = [];
    public readonly SceneLighting Lighting = new();

    public static RenderWorld Of(GameHost host) => Worlds.GetValue(host, _ => new RenderWorld());
}

/// <summary>An unordered list with O(1) removal; items remember their slot.</summary>
internal sealed class SlotList<T>
    where T : class, ISlotted
{
    private T[] items = new T[16];

    public int Count { get; private set; }

    /// <summary>
    /// Not checked against Count; entries at or past Count are null.
    /// </summary>
    public T this[int i] => items[i];

    public void Add(T item)
    {
        // A slot of zero or more means already listed, so adding twice has no effect.
        if (item.Slot >= 0)
            return;
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        item.Slot = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        // Comparing the stored item as well catches a slot that does not belong to this list.
        if (slot < 0 || slot >= Count || items[slot] != item)
            return;
        var last = items[--Count];
        items[slot] = last;
        last.Slot = slot;
        items[Count] = null!;
        // Must come last: when the removed item is also the last one, the line that moves it has
        // just given it a valid slot again.
        item.Slot = -1;
    }
}

/// <summary>
/// The slot must start negative and be changed only by the list that holds the item.
/// </summary>
internal interface ISlotted
{
    int Slot { get; set; }
}
