using System.Numerics;
using Wreckway.Content.Environments;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Levels;

/// <summary>
/// The ground round a circuit: a height grid that lies just under the road near it, rolls into hills
/// further out (forest) or stays a flat quay (dockyard), dips under the level's water, and is cut into
/// tiles so each mesh and collider stays small.
/// </summary>
internal sealed class TerrainGeometry
{
    public const float CellSize = 4f;
    public const int TileCells = 40;

    /// <summary>How far under the road surface the ground lies beside it.</summary>
    public const float UnderRoad = 0.1f;

    /// <summary>Height of the environment's far ground, which the forest's outer rim slopes down to.</summary>
    public const float FarGround = -EnvironmentBuilder.FarGroundDepth + 0.25f;

    /// <summary>Width of the forest rim's outer slope, metres.</summary>
    public const float RimFall = 24f;

    /// <summary>How far under the water level the catch floor lies.</summary>
    public const float CatchFloorDepth = 12f;

    private readonly float[,] heights;
    private readonly float[,] roadDistance;

    private TerrainGeometry(Vector2 origin, int cellsX, int cellsZ)
    {
        Origin = origin;
        CellsX = cellsX;
        CellsZ = cellsZ;
        heights = new float[cellsX + 1, cellsZ + 1];
        roadDistance = new float[cellsX + 1, cellsZ + 1];
    }

    public Vector2 Origin { get; }

    public int CellsX { get; }

    public int CellsZ { get; }

    public float WaterLevel { get; private set; }

    public Vector2 Size => new(CellsX * CellSize, CellsZ * CellSize);

    public List<GeometryBuffer> Tiles { get; } = [];

    /// <summary>Walls down from the ground's outer edge (a quay wall in the dockyard), so no gap shows.</summary>
    public GeometryBuffer Edge { get; } = new();

    /// <summary>Palette key of the ground's material: white, the colour comes from the vertices.</summary>
    public const string MaterialKey = "white";

    public static TerrainGeometry Build(LevelDefinition level)
    {
        var circuit = level.Circuit;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float lowest = float.MaxValue;
        foreach (var p in circuit.Samples)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
            lowest = MathF.Min(lowest, p.Y);
        }
        float margin = level.Terrain.Margin;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        int cx = (int)MathF.Ceiling((max.X - min.X) / CellSize);
        int cz = (int)MathF.Ceiling((max.Y - min.Y) / CellSize);
        var t = new TerrainGeometry(min, cx, cz) { WaterLevel = lowest - 0.9f };
        t.ComputeHeights(level, lowest);
        t.BuildTiles(level);
        t.BuildEdge();
        return t;
    }

    public Vector3 VertexPosition(int x, int z) => new(Origin.X + x * CellSize, heights[x, z], Origin.Y + z * CellSize);

    /// <summary>Ground height at a point, interpolated over the grid (the lowest edge value outside it).</summary>
    public float HeightAt(float x, float z)
    {
        float gx = Math.Clamp((x - Origin.X) / CellSize, 0f, CellsX - 1e-3f);
        float gz = Math.Clamp((z - Origin.Y) / CellSize, 0f, CellsZ - 1e-3f);
        int ix = (int)gx, iz = (int)gz;
        float fx = gx - ix, fz = gz - iz;
        float h00 = heights[ix, iz], h10 = heights[ix + 1, iz], h01 = heights[ix, iz + 1], h11 = heights[ix + 1, iz + 1];
        // Same diagonal as the mesh triangles.
        return fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    /// <summary>Plan distance from a grid vertex to the road's centre line.</summary>
    public float RoadDistanceAt(int x, int z) => roadDistance[x, z];

    private void ComputeHeights(LevelDefinition level, float lowest)
    {
        var circuit = level.Circuit;
        var coarse = new List<Vector3>();
        for (float d = 0f; d < circuit.Length; d += 2f)
            coarse.Add(circuit.PointAt(d));
        float flatBand = level.RoadWidth * 0.5f + RoadGeometry.KerbWidth + 2.5f;
        float blend = 28f;
        bool forest = level.Environment == LevelEnvironment.Forest;
        float hill = level.Terrain.HillHeight;
        var noise = new ValueNoise(level.Terrain.Seed);
        for (int x = 0; x <= CellsX; x++)
        {
            for (int z = 0; z <= CellsZ; z++)
            {
                float wx = Origin.X + x * CellSize;
                float wz = Origin.Y + z * CellSize;
                float best = float.MaxValue;
                float roadY = lowest;
                foreach (var c in coarse)
                {
                    float dx = c.X - wx, dz = c.Z - wz;
                    float d2 = dx * dx + dz * dz;
                    if (d2 < best)
                    {
                        best = d2;
                        roadY = c.Y;
                    }
                }
                float dist = MathF.Sqrt(best);
                roadDistance[x, z] = dist;
                float near = roadY - UnderRoad - (dist < flatBand - 1.5f ? 0.05f : 0f);
                float far;
                if (forest)
                {
                    float n = noise.Fractal(wx / 70f, wz / 70f, 4);
                    // Rising rim towards the edge so the world ends in hills, not a cliff.
                    float edge = MathF.Min(MathF.Min(x, CellsX - x), MathF.Min(z, CellsZ - z)) * CellSize;
                    float rim = 1f - SmoothStep(0f, level.Terrain.Margin * 0.7f, edge);
                    far = lowest - UnderRoad + hill * n + rim * (hill * 2.5f + 6f);
                }
                else
                {
                    far = lowest - UnderRoad + hill * 0.15f * noise.Fractal(wx / 40f, wz / 40f, 2);
                }
                float k = SmoothStep(flatBand, flatBand + blend, dist);
                float h = near + (far - near) * k;
                if (forest)
                {
                    // The rim's outer face slopes down to the far ground, so the world ends in a ridge, not a cliff.
                    float edge = MathF.Min(MathF.Min(x, CellsX - x), MathF.Min(z, CellsZ - z)) * CellSize;
                    h = FarGround + (h - FarGround) * SmoothStep(0f, RimFall, edge);
                }
                foreach (var w in level.Water)
                {
                    float inside = WaterInside(w, wx, wz, 6f);
                    if (inside > 0f)
                        h = h + (MathF.Min(h, WaterLevel - 2.2f) - h) * inside;
                }
                heights[x, z] = h;
            }
        }
    }

    /// <summary>0 outside the water's rectangle, rising to 1 a soft border inside it.</summary>
    public static float WaterInside(LevelWater w, float x, float z, float border)
    {
        float a = -w.Yaw * MathF.PI / 180f;
        float dx = x - w.Center.X, dz = z - w.Center.Y;
        float lx = dx * MathF.Cos(a) + dz * MathF.Sin(a);
        float lz = -dx * MathF.Sin(a) + dz * MathF.Cos(a);
        float ex = w.Size.X * 0.5f - MathF.Abs(lx);
        float ez = w.Size.Y * 0.5f - MathF.Abs(lz);
        float e = MathF.Min(ex, ez);
        return e <= -border ? 0f : SmoothStep(-border, border, e);
    }

    private void BuildTiles(LevelDefinition level)
    {
        bool forest = level.Environment == LevelEnvironment.Forest;
        var noise = new ValueNoise(level.Terrain.Seed + 17);
        var light = forest ? Color.FromHex("#6aac4a") : Palette.Get("concrete");
        var dark = forest ? Color.FromHex("#4c8a38") : Palette.Get("concrete-dark");
        var sand = Color.FromHex("#cdbb8a");
        var verge = forest ? Color.FromHex("#7f9a48") : Color.FromHex("#8a8881");
        float flatBand = level.RoadWidth * 0.5f + RoadGeometry.KerbWidth + 2.5f;
        for (int tx = 0; tx < CellsX; tx += TileCells)
        {
            for (int tz = 0; tz < CellsZ; tz += TileCells)
            {
                int nx = Math.Min(TileCells, CellsX - tx);
                int nz = Math.Min(TileCells, CellsZ - tz);
                var g = new GeometryBuffer();
                for (int x = 0; x <= nx; x++)
                {
                    for (int z = 0; z <= nz; z++)
                    {
                        int gx = tx + x, gz = tz + z;
                        var p = VertexPosition(gx, gz);
                        g.AddVertex(p, GridNormal(gx, gz), new Vector2(p.X, p.Z) / 8f);
                        float n = noise.Fractal(p.X / 23f, p.Z / 23f, 3);
                        // Grass varies in broad patches; quay slabs only faintly.
                        var c = forest ? Color.Lerp(dark, light, SmoothStep(0.25f, 0.75f, n)) : Color.Lerp(dark, light, 0.35f + 0.4f * n);
                        c = Color.Lerp(verge, c, SmoothStep(flatBand - 1f, flatBand + 4f, roadDistance[gx, gz]));
                        foreach (var w in level.Water)
                            c = Color.Lerp(c, sand, WaterInside(w, p.X, p.Z, 10f) * 0.85f);
                        (g.Colors ??= []).Add(c);
                    }
                }
                int row = nz + 1;
                for (int x = 0; x < nx; x++)
                {
                    for (int z = 0; z < nz; z++)
                    {
                        int a = x * row + z; // (x, z)
                        int b = a + 1; // (x, z + 1)
                        int c = a + row; // (x + 1, z)
                        int d = c + 1; // (x + 1, z + 1)
                        // Clockwise seen from above; diagonal from (x+1, z) to (x, z+1).
                        g.AddTriangle(a, b, c);
                        g.AddTriangle(c, b, d);
                    }
                }
                Tiles.Add(g);
            }
        }
    }

    private void BuildEdge()
    {
        float bottom = WaterLevel - 4f;
        // Walk the rim anticlockwise seen from above; each wall then faces outwards.
        var rim = new List<Vector3>();
        for (int x = 0; x < CellsX; x++)
            rim.Add(VertexPosition(x, 0));
        for (int z = 0; z < CellsZ; z++)
            rim.Add(VertexPosition(CellsX, z));
        for (int x = CellsX; x > 0; x--)
            rim.Add(VertexPosition(x, CellsZ));
        for (int z = CellsZ; z > 0; z--)
            rim.Add(VertexPosition(0, z));
        for (int i = 0; i < rim.Count; i++)
        {
            var a = rim[i];
            var b = rim[(i + 1) % rim.Count];
            Edge.AddQuad(a, b, b with { Y = bottom }, a with { Y = bottom });
        }
    }

    private Vector3 GridNormal(int x, int z)
    {
        float hl = heights[Math.Max(0, x - 1), z];
        float hr = heights[Math.Min(CellsX, x + 1), z];
        float hd = heights[x, Math.Max(0, z - 1)];
        float hu = heights[x, Math.Min(CellsZ, z + 1)];
        return Vector3.Normalize(new Vector3(hl - hr, 2f * CellSize, hd - hu));
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
