/*
 * Turns a scenery kind or a level obstacle into low-poly geometry, written straight into the
 * batch's buffer for each colour. Add chooses the model by kind; each model builds a Pose matrix
 * from its place, yaw and scale, then sets its parts with Local in the model's own metres, with
 * the base at y = 0. Collision boxes go to the optional solids list in world space, so they are
 * worked out apart from the matrix. Obstacle works from a given box size instead and adds no
 * collision boxes. Looks vary only with the seed, so the same arguments give the same model.
 */
using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Environments;

/// <summary>Low-poly models of the scenery, added into a batch by colour; solid pieces also add their boxes.</summary>
internal static class SceneryShapes
{
    /// <summary>
    /// Matrices apply left to right here: scale, then yaw in degrees, then the move. The move comes
    /// last so that the position is not scaled: at scale 2 and position x = 10, a local x of 1
    /// lands at 12 when yaw is 0.
    /// </summary>
    public static Matrix4x4 Pose(Vector3 position, float yaw, float scale = 1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// The offset is in the parent's space, so it grows and turns with the model: 1.6 up in a pose
    /// of scale 2 ends 3.2 above its base.
    /// </summary>
    public static Matrix4x4 Local(Vector3 offset, Matrix4x4 parent) => Matrix4x4.CreateTranslation(offset) * parent;

    /// <summary>
    /// The part turns about its own origin before it is moved, so the tilt does not change where
    /// its centre lands.
    /// </summary>
    public static Matrix4x4 Local(Vector3 offset, Vector3 euler, Matrix4x4 parent) =>
        Matrix4x4.CreateFromQuaternion(MathX.Euler(euler)) * Matrix4x4.CreateTranslation(offset) * parent;

    /// <summary>
    /// A null solids list gives the model without collision. Bushes and cones take no list and so
    /// never add a box. An unknown kind throws, so a new SceneryKind needs its case here.
    /// </summary>
    public static void Add(GeometryBatch b, List<SolidBox>? solids, SceneryKind kind, Vector3 pos, float yaw, float scale, int seed)
    {
        switch (kind)
        {
            case SceneryKind.Pine: Pine(b, solids, pos, yaw, scale, seed); break;
            case SceneryKind.Birch: Birch(b, solids, pos, yaw, scale, seed); break;
            case SceneryKind.Rock: Rock(b, solids, pos, yaw, scale, seed); break;
            case SceneryKind.Bush: Bush(b, pos, yaw, scale, seed); break;
            // The seed chooses the colour by remainder: seed 8 with six colours gives index 2,
            // "container-green".
            case SceneryKind.Container: Container(b, solids, pos, yaw, scale, Palette.ContainerColors[Math.Abs(seed) % Palette.ContainerColors.Length]); break;
            case SceneryKind.ContainerStack: ContainerStack(b, solids, pos, yaw, scale, seed); break;
            case SceneryKind.Crane: Crane(b, solids, pos, yaw, scale); break;
            case SceneryKind.Warehouse: Warehouse(b, solids, pos, yaw, scale); break;
            case SceneryKind.Fence: FencePanel(b, solids, pos, yaw, scale, 4f, "fence-wood"); break;
            case SceneryKind.Cone: Cone(b, pos, yaw, scale); break;
            case SceneryKind.Barrel: Barrel(b, solids, pos, yaw, scale, (seed & 1) == 0 ? "barrel-red" : "barrel-blue"); break;
            case SceneryKind.Bollard: Bollard(b, solids, pos, scale); break;
            case SceneryKind.Lamp: Lamp(b, solids, pos, yaw, scale); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "No model for this scenery kind.");
        }
    }

    public static void Pine(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, int seed)
    {
        var m = Pose(pos, yaw, scale);
        b["trunk"].AddCylinder(0.32f, 0.22f, 2.2f, 6, m);
        // The low three bits turn the leaf cones and the lowest also picks the green, so seed 5
        // gives a twist of 1.5 and dark leaves. The cones span 1.6 to 5.0, 3.3 to 6.3 and 4.9 to
        // 7.5, each starting below the tip of the one before, so the trunk never shows between
        // them.
        float twist = (seed & 7) * 0.3f;
        string leaves = (seed & 1) == 0 ? "pine-leaves" : "pine-leaves-dark";
        b[leaves].AddCylinder(2.3f, 0f, 3.4f, 7, Local(new Vector3(0f, 1.6f, 0f), m), true, twist);
        b[leaves].AddCylinder(1.8f, 0f, 3.0f, 7, Local(new Vector3(0f, 3.3f, 0f), m), true, twist + 0.4f);
        b[leaves].AddCylinder(1.25f, 0f, 2.6f, 7, Local(new Vector3(0f, 4.9f, 0f), m), true, twist + 0.8f);
        // The box does not pass through the matrix, so its offset and size are scaled by hand; the
        // offset is purely vertical, so yaw cannot shift it. It covers the trunk up to 4 m and
        // leaves the branches free to pass through.
        solids?.Add(new SolidBox(pos + new Vector3(0f, 2f * scale, 0f), yaw, new Vector3(0.7f, 4f, 0.7f) * scale));
    }

    public static void Birch(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, int seed)
    {
        var m = Pose(pos, yaw, scale);
        b["birch-bark"].AddCylinder(0.22f, 0.16f, 4.2f, 6, m);
        // Bark bands 1.1 apart, moved up a little by the seed: seed 5 puts them at 1.2, 2.3 and
        // 3.4. They are slightly wider than the tapering trunk, or they would be hidden inside it.
        for (int i = 0; i < 3; i++)
            b["black"].AddCylinder(0.225f, 0.215f, 0.12f, 6, Local(new Vector3(0f, 0.9f + i * 1.1f + (seed % 3) * 0.15f, 0f), m), false);
        b["birch-leaves"].AddBlob(new Vector3(1.7f, 2.1f, 1.7f), Local(new Vector3(0f, 4.9f, 0f), m), seed, 0.18f);
        b["birch-leaves"].AddBlob(new Vector3(1.1f, 1.3f, 1.1f), Local(new Vector3(0.7f, 3.8f, 0.3f), m), seed + 1, 0.2f, 1);
        solids?.Add(new SolidBox(pos + new Vector3(0f, 2f * scale, 0f), yaw, new Vector3(0.5f, 4f, 0.5f) * scale));
    }

    public static void Rock(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, int seed)
    {
        var m = Pose(pos, yaw, scale);
        string colour = (seed & 1) == 0 ? "rock" : "rock-dark";
        b[colour].AddBlob(new Vector3(1.7f, 1.1f, 1.4f), Local(new Vector3(0f, 0.35f, 0f), m), seed, 0.28f, 1);
        // The box runs from 0.1 below the base to 1.5 above it, times scale, a plain block in
        // place of the uneven blob.
        solids?.Add(new SolidBox(pos + new Vector3(0f, 0.7f * scale, 0f), yaw, new Vector3(3f, 1.6f, 2.5f) * scale));
    }

    public static void Bush(GeometryBatch b, Vector3 pos, float yaw, float scale, int seed)
    {
        var m = Pose(pos, yaw, scale);
        b["bush"].AddBlob(new Vector3(1f, 0.7f, 1f), Local(new Vector3(0f, 0.45f, 0f), m), seed, 0.25f, 1);
        b["bush"].AddBlob(new Vector3(0.7f, 0.55f, 0.7f), Local(new Vector3(0.6f, 0.35f, 0.2f), m), seed + 7, 0.25f, 1);
    }

    /// <summary>A 20-foot shipping container with ribbed sides and door bars at one end.</summary>
    public static void Container(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, string colour)
    {
        var m = Pose(pos, yaw, scale);
        var size = new Vector3(2.44f, 2.6f, 6.06f);
        b[colour].AddBox(size, Local(new Vector3(0f, size.Y * 0.5f, 0f), m));
        for (int i = 0; i < 9; i++)
        {
            // Nine ribs from -2.6 to 2.6. At 2.52 wide they stand 0.04 out from each side of the
            // 2.44 body; the collision box ignores them.
            float z = -2.6f + i * 0.65f;
            b[colour].AddBox(new Vector3(2.52f, 2.3f, 0.12f), Local(new Vector3(0f, 1.3f, z), m));
        }
        b["black"].AddBox(new Vector3(2.5f, 0.18f, 6.1f), Local(new Vector3(0f, 0.09f, 0f), m));
        for (int i = 0; i < 4; i++)
            b["fence-metal"].AddBox(new Vector3(0.06f, 2.3f, 0.08f), Local(new Vector3(-0.9f + i * 0.6f, 1.3f, 3.06f), m));
        solids?.Add(new SolidBox(pos + new Vector3(0f, size.Y * 0.5f * scale, 0f), yaw, size * scale));
    }

    public static void ContainerStack(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, int seed)
    {
        // One generator drives height, colours and small turns, so the order of draws is part of
        // the look. The first row has two or three levels; the second is equal or one lower.
        var rng = new Random(seed);
        int levels = 2 + rng.Next(2);
        var m = Pose(pos, yaw, scale);
        for (int row = 0; row < 2; row++)
        {
            int height = row == 0 ? levels : Math.Max(1, levels - rng.Next(2));
            for (int l = 0; l < height; l++)
            {
                // Container builds its own pose from a world position, so the local slot is turned
                // and scaled here first. The subtraction removes the pose's own move, which is
                // then added back as pos. Levels are 2.62 apart for boxes 2.6 high, which keeps
                // touching faces from coinciding.
                var offset = Vector3.Transform(new Vector3(row * 2.6f - 1.3f, l * 2.62f, 0f), m) - Vector3.Transform(Vector3.Zero, m) + pos;
                var colour = Palette.ContainerColors[rng.Next(Palette.ContainerColors.Length)];
                // Null, because one box for the whole stack is added below. The extra yaw is -0.8,
                // 0 or 0.8 degrees, so the stack looks hand-placed.
                Container(b, null, offset, yaw + (rng.Next(3) - 1) * 0.8f, scale, colour);
            }
        }
        // Both rows share one box as high as the first row, which is never the lower one.
        solids?.Add(new SolidBox(pos + new Vector3(0f, levels * 1.31f * scale, 0f), yaw, new Vector3(5.3f, levels * 2.62f, 6.2f) * scale));
        YardBay(b, pos, yaw, scale, new Vector2(8.6f, 9.8f));
    }

    /// <summary>Painted lines round a storage bay on the quay, just above the ground.</summary>
    public static void YardBay(GeometryBatch b, Vector3 pos, float yaw, float scale, Vector2 size)
    {
        // The lift of 0.1 is added to the world position, so it stays the same at any scale.
        var m = Pose(pos + new Vector3(0f, 0.1f, 0f), yaw, scale);
        const float line = 0.22f;
        var g = b["bollard-band"];
        foreach (float side in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            // The lines along z run past the corners by half a line width, and the cross lines
            // stop short by as much. For a width of 8.6 the cross line is 8.38 long, so the
            // corners are filled without overlapping faces.
            g.AddBox(new Vector3(line, 0.02f, size.Y + line), Local(new Vector3(side * size.X, 0f, 0f), m));
            g.AddBox(new Vector3(size.X - line, 0.02f, line), Local(new Vector3(0f, 0f, side * size.Y), m));
        }
    }

    /// <summary>A gantry crane: four legs, two girders, a trolley with a hanging hook.</summary>
    public static void Crane(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale)
    {
        var m = Pose(pos, yaw, scale);
        const float span = 11f, depth = 9f, height = 17f;
        foreach (float x in (ReadOnlySpan<float>)[-span * 0.5f, span * 0.5f])
        {
            foreach (float z in (ReadOnlySpan<float>)[-depth * 0.5f, depth * 0.5f])
            {
                b["crane"].AddBox(new Vector3(0.8f, height, 0.8f), Local(new Vector3(x, height * 0.5f, z), m));
                b["crane-dark"].AddBox(new Vector3(1.4f, 0.8f, 1.6f), Local(new Vector3(x, 0.4f, z), m));
                // Only the legs are solid, so the way under the crane stays open. They stand off
                // the centre, so their places must go through the matrix to follow the yaw. Each
                // box takes the width of the foot, not of the thinner leg.
                solids?.Add(new SolidBox(Vector3.Transform(new Vector3(x, height * 0.5f, z), m), yaw, new Vector3(1.4f, height, 1.6f) * scale));
            }
            b["crane"].AddBox(new Vector3(0.6f, 0.6f, depth), Local(new Vector3(x, height * 0.45f, 0f), m));
        }
        // The girders rest on the legs at 17 and run from x = -13.5 to 7.5, so they reach 8 past
        // the legs on one side and 2 on the other.
        foreach (float z in (ReadOnlySpan<float>)[-depth * 0.5f, depth * 0.5f])
            b["crane"].AddBox(new Vector3(span + 10f, 1.4f, 1f), Local(new Vector3(-3f, height + 0.7f, z), m));
        b["crane-dark"].AddBox(new Vector3(2.4f, 1.6f, depth - 1f), Local(new Vector3(1.5f, height + 2.2f, 0f), m));
        b["crane"].AddBox(new Vector3(2.2f, 2f, 2.4f), Local(new Vector3(-span * 0.5f - 3.5f, height - 1f, 0f), m));
        b["black"].AddBox(new Vector3(0.08f, 8f, 0.08f), Local(new Vector3(1.5f, height - 3f, 0f), m));
        b["crane-dark"].AddBox(new Vector3(1f, 0.5f, 1f), Local(new Vector3(1.5f, height - 7.2f, 0f), m));
    }

    /// <summary>A long shed with a pitched roof, a roller door and a strip of windows.</summary>
    public static void Warehouse(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale)
    {
        var m = Pose(pos, yaw, scale);
        var size = new Vector3(18f, 8f, 28f);
        b["warehouse-wall"].AddBox(size, Local(new Vector3(0f, size.Y * 0.5f, 0f), m));
        // Pitched roof: two slabs meeting over the middle.
        b["warehouse-roof"].AddBox(new Vector3(10.4f, 0.4f, 29f), Local(new Vector3(-4.6f, 9.1f, 0f), new Vector3(0f, 0f, 13f), m));
        // The opposite tilt mirrors the first slab. Each slab runs about 0.5 past the middle, so
        // the ridge is closed, and about 0.7 past the wall as eaves.
        b["warehouse-roof"].AddBox(new Vector3(10.4f, 0.4f, 29f), Local(new Vector3(4.6f, 9.1f, 0f), new Vector3(0f, 0f, -13f), m));
        // Closes the triangle between wall top and roof at each end. The corner order flips with
        // the end so that both faces look outward. The points are transformed here because
        // AddFlatTriangle is given no matrix.
        foreach (float z in (ReadOnlySpan<float>)[-14f, 14f])
        {
            var g = b["warehouse-wall"];
            var a = Vector3.Transform(new Vector3(-9f, 8f, z), m);
            var c = Vector3.Transform(new Vector3(9f, 8f, z), m);
            var top = Vector3.Transform(new Vector3(0f, 10.1f, z), m);
            if (z < 0f)
                g.AddFlatTriangle(a, top, c);
            else
                g.AddFlatTriangle(c, top, a);
        }
        // Set so that it stands 0.15 out of the end wall; a door flush with the wall would share
        // its plane and flicker.
        b["warehouse-door"].AddBox(new Vector3(6f, 5.5f, 0.2f), Local(new Vector3(0f, 2.75f, 14.05f), m));
        for (int i = 0; i < 6; i++)
            b["crane-dark"].AddBox(new Vector3(0.2f, 1.1f, 2.2f), Local(new Vector3(9.05f, 5.6f, -11f + i * 4.4f), m));
        solids?.Add(new SolidBox(pos + new Vector3(0f, size.Y * 0.5f * scale, 0f), yaw, size * scale));
    }

    /// <summary>A fence panel <paramref name="length"/> long along its local x: two posts and two rails.</summary>
    public static void FencePanel(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, float length, string colour)
    {
        var m = Pose(pos, yaw, scale);
        foreach (float x in (ReadOnlySpan<float>)[-length * 0.5f, length * 0.5f])
            b[colour].AddBox(new Vector3(0.16f, 1.3f, 0.16f), Local(new Vector3(x, 0.65f, 0f), m));
        b[colour].AddBox(new Vector3(length, 0.14f, 0.07f), Local(new Vector3(0f, 0.5f, 0f), m));
        b[colour].AddBox(new Vector3(length, 0.14f, 0.07f), Local(new Vector3(0f, 1.0f, 0f), m));
        // The length is taken before scaling, so a 4 m panel at scale 2 covers 8 m. The box is a
        // little deeper than the posts.
        solids?.Add(new SolidBox(pos + new Vector3(0f, 0.65f * scale, 0f), yaw, new Vector3(length, 1.3f, 0.2f) * scale));
    }

    public static void Cone(GeometryBatch b, Vector3 pos, float yaw, float scale)
    {
        var m = Pose(pos, yaw, scale);
        b["black"].AddBox(new Vector3(0.5f, 0.04f, 0.5f), Local(new Vector3(0f, 0.02f, 0f), m));
        // Each ring starts at the height and radius where the one below ends: 0.34 at 0.13, then
        // 0.48 at 0.095, up to a tip at 0.74.
        b["cone"].AddCylinder(0.2f, 0.13f, 0.3f, 8, Local(new Vector3(0f, 0.04f, 0f), m), false);
        b["white"].AddCylinder(0.13f, 0.095f, 0.14f, 8, Local(new Vector3(0f, 0.34f, 0f), m), false);
        b["cone"].AddCylinder(0.095f, 0f, 0.26f, 8, Local(new Vector3(0f, 0.48f, 0f), m));
    }

    public static void Barrel(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale, string colour)
    {
        var m = Pose(pos, yaw, scale);
        b[colour].AddCylinder(0.3f, 0.3f, 0.9f, 10, m);
        b["black"].AddCylinder(0.31f, 0.31f, 0.05f, 10, Local(new Vector3(0f, 0.3f, 0f), m), false);
        b["black"].AddCylinder(0.31f, 0.31f, 0.05f, 10, Local(new Vector3(0f, 0.6f, 0f), m), false);
        solids?.Add(new SolidBox(pos + new Vector3(0f, 0.45f * scale, 0f), yaw, new Vector3(0.6f, 0.9f, 0.6f) * scale));
    }

    public static void Bollard(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float scale)
    {
        // A bollard is round, so it takes no yaw, and its box stays in line with the world axes.
        var m = Pose(pos, 0f, scale);
        b["bollard"].AddCylinder(0.22f, 0.18f, 0.7f, 8, m);
        b["bollard"].AddCylinder(0.3f, 0.22f, 0.18f, 8, Local(new Vector3(0f, 0.7f, 0f), m));
        b["bollard-band"].AddCylinder(0.205f, 0.2f, 0.1f, 8, Local(new Vector3(0f, 0.45f, 0f), m), false);
        solids?.Add(new SolidBox(pos + new Vector3(0f, 0.45f * scale, 0f), 0f, new Vector3(0.5f, 0.9f, 0.5f) * scale));
    }

    public static void Lamp(GeometryBatch b, List<SolidBox>? solids, Vector3 pos, float yaw, float scale)
    {
        var m = Pose(pos, yaw, scale);
        b["lamp"].AddCylinder(0.14f, 0.1f, 7f, 6, m);
        b["lamp"].AddBox(new Vector3(0.12f, 0.12f, 1.8f), Local(new Vector3(0f, 6.9f, 0.8f), m));
        b["lamp"].AddBox(new Vector3(0.4f, 0.2f, 0.7f), Local(new Vector3(0f, 6.8f, 1.6f), m));
        b["lamp-light"].AddBox(new Vector3(0.3f, 0.05f, 0.55f), Local(new Vector3(0f, 6.68f, 1.6f), m));
        // Only the post is solid. The arm reaches out along local +z, so yaw decides which way the
        // light hangs.
        solids?.Add(new SolidBox(pos + new Vector3(0f, 3.5f * scale, 0f), yaw, new Vector3(0.3f, 7f, 0.3f) * scale));
    }

    /// <summary>An obstacle's model, fitted to its box (base centre at <paramref name="pos"/>).</summary>
    public static void Obstacle(GeometryBatch b, LevelObstacle o, int seed)
    {
        // The size is already in metres, so the pose has no scale and each case fits its parts to
        // s.
        var m = Pose(o.Position, o.Yaw);
        var s = o.Size;
        switch (o.Kind)
        {
            case ObstacleKind.Rock:
                b[(seed & 1) == 0 ? "rock" : "rock-dark"].AddBlob(s * new Vector3(0.55f, 0.6f, 0.55f), Local(new Vector3(0f, s.Y * 0.42f, 0f), m), seed, 0.2f);
                break;
            case ObstacleKind.Log:
                // A felled trunk lying along the box's longer side.
                var along = s.X >= s.Z ? new Vector3(0f, 0f, 90f) : new Vector3(90f, 0f, 0f);
                float len = MathF.Max(s.X, s.Z);
                // The radius is half the smallest of the height and the shorter side, so the log
                // stays inside its box: size (4, 1, 1) gives a length of 4 and a radius of 0.5.
                float r = MathF.Min(s.Y, MathF.Min(s.X, s.Z)) * 0.5f;
                // The cylinder grows upward from its base, so it is first centred on the origin,
                // then laid down, then raised by its radius to rest on the ground. Turning before
                // centring would swing the log to one side of its box.
                var lm = Matrix4x4.CreateTranslation(0f, -len * 0.5f, 0f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(along)) * Matrix4x4.CreateTranslation(0f, r, 0f) * m;
                b["log"].AddCylinder(r, r * 0.9f, len, 8, lm);
                break;
            case ObstacleKind.Crate:
                b["crate"].AddBox(s, Local(new Vector3(0f, s.Y * 0.5f, 0f), m));
                b["trunk"].AddBox(new Vector3(s.X + 0.04f, 0.12f, s.Z + 0.04f), Local(new Vector3(0f, s.Y * 0.15f, 0f), m));
                b["trunk"].AddBox(new Vector3(s.X + 0.04f, 0.12f, s.Z + 0.04f), Local(new Vector3(0f, s.Y * 0.85f, 0f), m));
                break;
            case ObstacleKind.Barrier:
                // The body fills the lower three quarters and the narrower stripe the top quarter,
                // so together they reach exactly s.Y.
                b["barrier"].AddBox(new Vector3(s.X, s.Y * 0.75f, s.Z), Local(new Vector3(0f, s.Y * 0.375f, 0f), m));
                b["barrier-stripe"].AddBox(new Vector3(s.X * 0.7f, s.Y * 0.25f, s.Z * 0.7f), Local(new Vector3(0f, s.Y * 0.875f, 0f), m));
                break;
            case ObstacleKind.Container:
                // Stretches the standard container to the box. The stretch comes before the yaw in
                // the matrix, so it follows the container's own axes: a length of 12.12 doubles z
                // only, ribs included.
                var k = new Vector3(s.X / 2.44f, s.Y / 2.6f, s.Z / 6.06f);
                var cm = Matrix4x4.CreateScale(k) * m;
                var colour = Palette.ContainerColors[Math.Abs(seed) % Palette.ContainerColors.Length];
                b[colour].AddBox(new Vector3(2.44f, 2.6f, 6.06f), Local(new Vector3(0f, 1.3f, 0f), cm));
                for (int i = 0; i < 9; i++)
                    b[colour].AddBox(new Vector3(2.52f, 2.3f, 0.12f), Local(new Vector3(0f, 1.3f, -2.6f + i * 0.65f), cm));
                break;
            case ObstacleKind.Barrels:
                // Counts whole barrels at 0.7 spacing: 1.5 m gives two, at -0.35 and 0.35 from the
                // centre. A side shorter than 0.7 still gets one.
                int nx = Math.Max(1, (int)(s.X / 0.7f));
                int nz = Math.Max(1, (int)(s.Z / 0.7f));
                for (int x = 0; x < nx; x++)
                {
                    for (int z = 0; z < nz; z++)
                    {
                        var p = Vector3.Transform(new Vector3((x - (nx - 1) * 0.5f) * 0.7f, 0f, (z - (nz - 1) * 0.5f) * 0.7f), m);
                        // The scale comes from the height alone, 0.9 being the model's own.
                        // Colours alternate like a chessboard, and an odd seed swaps them.
                        Barrel(b, null, p, o.Yaw + x * 17f, s.Y / 0.9f, ((x + z + seed) & 1) == 0 ? "barrel-red" : "barrel-blue");
                    }
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(o), o.Kind, "No model for this obstacle kind.");
        }
    }
}
