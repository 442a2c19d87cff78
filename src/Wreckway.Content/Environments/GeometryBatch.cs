using Wreckway.Content.Levels;

namespace Wreckway.Content.Environments;

/// <summary>Geometry gathered per palette colour, so a whole area becomes one mesh per material.</summary>
internal sealed class GeometryBatch
{
    private readonly Dictionary<string, GeometryBuffer> buffers = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, GeometryBuffer> Buffers => buffers;

    public GeometryBuffer this[string paletteKey]
    {
        get
        {
            if (!buffers.TryGetValue(paletteKey, out var g))
            {
                _ = Palette.Get(paletteKey);
                g = new GeometryBuffer();
                buffers[paletteKey] = g;
            }
            return g;
        }
    }
}
