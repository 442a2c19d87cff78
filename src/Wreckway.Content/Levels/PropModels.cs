/*
 * Builds breakable props from a list of pieces per kind, chosen by For. Build uses that list
 * twice: once to merge the pieces into the intact mesh, with moving pieces in a separate mesh on a
 * tweened child, and once to make an inactive fragment object from each piece. Both uses read the
 * same piece positions, so the fragments line up with the intact model at rest. BuildProp wraps
 * this with a placed object and its trigger box.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tweening;

namespace Wreckway.Content.Levels;

/// <summary>
/// The breakable props' models. Each prop is made of pieces; the intact model is the pieces put
/// together as one mesh, and each piece is also a fragment of its own (a light body with a box), hidden
/// until the prop breaks, so what flies apart is the prop itself. Some props have a moving piece (a
/// sign's board, a windmill's sails) on its own object with a looping tween animation.
/// </summary>
public static class PropModels
{
    /// <summary>Under a prop: the intact model (one mesh, plus any moving piece as a child).</summary>
    public const string Intact = LevelMarkers.Intact;

    /// <summary>Under a prop: the fragments, each an inactive object with a rigid body.</summary>
    public const string Fragments = "Fragments";

    /// <summary>Under the intact model: the moving piece, if the prop has one.</summary>
    public const string Moving = "Moving";

    /// <summary>Physics layer of fragments and figures' limbs.</summary>
    public const int DebrisLayer = 9;

    /// <summary>
    /// At and Euler place the piece in the prop's space, whose origin is on the ground. Look is
    /// modelled around the piece's own origin, and Box is the fragment's collider size centred on
    /// that origin, so a look modelled off centre would not match its collider.
    /// </summary>
    private sealed record Piece(string Name, PaintedGeometry Look, Vector3 At, Vector3 Euler, Vector3 Box, float Mass, bool Moves = false);

    /// <summary>
    /// MovingPivot is in the prop's space. It and the Move values are read only when at least one
    /// piece has Moves set.
    /// </summary>
    private sealed record Model(Vector3 TriggerSize, List<Piece> Pieces, Vector3 MovingPivot, TweenAnimationKind MoveKind, Vector3 MoveAmount, float MoveDuration, LoopKind MoveLoop);

    /// <summary>Size of the prop's trigger box (its base at the prop's position).</summary>
    public static Vector3 TriggerSize(PropKind kind) => For(kind, 0).TriggerSize;

    /// <summary>A prop standing at <paramref name="position"/>: its trigger box (base on the ground), intact model and fragments.</summary>
    public static SceneObject BuildProp(GameHost host, string name, Transform? parent, PropKind kind, int index, Vector3 position, float yaw)
    {
        var obj = new SceneObject(host, name, parent);
        obj.Transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        var size = TriggerSize(kind);
        // The box is raised by half its height so that its base sits at the prop's position: a 1.3
        // m crate gets its centre at 0.65 m.
        obj.Add(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y * 0.5f, 0f), IsTrigger = true });
        Build(host, obj, kind, index);
        return obj;
    }

    /// <summary>Builds the prop's intact model and fragments under <paramref name="prop"/>; returns the intact model's view.</summary>
    public static MeshView Build(GameHost host, SceneObject prop, PropKind kind, int index)
    {
        // The model is built afresh on each call, so no geometry is shared between props.
        var model = For(kind, index);
        var intactObj = new SceneObject(host, Intact, prop.Transform);
        var whole = new PaintedGeometry();
        var moving = new PaintedGeometry();
        foreach (var p in model.Pieces)
        {
            var target = p.Moves ? moving : whole;
            // Moving pieces are stored relative to the pivot, because their object is placed at
            // the pivot below. The sign's board at y 1.45 with its pivot at 2.2 is stored at -0.75
            // and so turns about the bar, not about its own centre.
            var place = PaintedGeometry.At(p.Moves ? p.At - model.MovingPivot : p.At, p.Euler);
            Transformed(target, p.Look, place);
        }
        var view = View(host, intactObj, whole, $"{kind} {index}");
        // This check is needed as well as useful: View takes the first mesh, and an empty buffer
        // has none.
        if (moving.Buffer.VertexCount > 0)
        {
            var pivot = new SceneObject(host, Moving, intactObj.Transform);
            pivot.Transform.LocalPosition = model.MovingPivot;
            View(host, pivot, moving, $"{kind} {index} moving");
            // Loops without end. A back-and-forth move uses the default ease, while a restarting
            // one runs linearly, so that a full turn joins the next without a change of speed.
            pivot.Add(new TweenAnimation
            {
                Kind = model.MoveKind,
                Amount = model.MoveAmount,
                Duration = model.MoveDuration,
                LoopKind = model.MoveLoop,
                Ease = model.MoveLoop == LoopKind.Yoyo ? Ease.Default : Ease.Linear,
                Loops = -1,
            });
        }

        // Fragments hang beside the intact model, not under it, so the intact model can be hidden
        // without hiding them.
        var fragments = new SceneObject(host, Fragments, prop.Transform);
        foreach (var p in model.Pieces)
        {
            var piece = new SceneObject(host, p.Name, fragments.Transform) { Layer = DebrisLayer };
            // Switched off before its mesh, collider and body are added, so the piece is not live
            // while it is being put together.
            piece.SetActive(false);
            piece.Transform.LocalPosition = p.At;
            piece.Transform.LocalRotation = MathX.Euler(p.Euler);
            View(host, piece, p.Look, $"{kind} {index} {p.Name}");
            piece.Add(new BoxCollider { Size = p.Box, Friction = 0.6f });
            // Kinematic bodies are not moved by forces, so a fragment has to be activated and have
            // IsKinematic cleared before it can fly.
            piece.Add(new RigidBody { Mass = p.Mass, Drag = 0.05f, AngularDrag = 0.2f, IsKinematic = true });
        }
        return view;
    }

    /// <summary>
    /// Appends a transformed copy of one piece to another buffer; the piece itself is only read.
    /// Normals are turned without the translation and normalised again, which suits the
    /// rotate-and-move matrices used here but not uneven scaling.
    /// </summary>
    private static void Transformed(PaintedGeometry into, PaintedGeometry piece, Matrix4x4 m)
    {
        var g = piece.Buffer;
        // Taken before any vertex is added, since the piece's indices must shift by the count
        // already there: with 100 vertices present, triangle 0, 1, 2 becomes 100, 101, 102.
        int offset = into.Buffer.VertexCount;
        into.Buffer.Colors ??= [.. Enumerable.Repeat(Color.White, offset)];
        for (int i = 0; i < g.VertexCount; i++)
        {
            into.Buffer.AddVertex(Vector3.Transform(g.Positions[i], m), Vector3.Normalize(Vector3.TransformNormal(g.Normals[i], m)), g.Uvs[i]);
            into.Buffer.Colors.Add(g.Colors != null ? g.Colors[i] : Color.White);
        }
        foreach (int t in g.Triangles)
            into.Buffer.Triangles.Add(t + offset);
    }

    /// <summary>
    /// Only the first mesh is used, so the geometry needs at least one triangle and no more than
    /// MeshFactory.MaxVertices vertices; anything split into a second mesh would not be shown.
    /// </summary>
    private static MeshView View(GameHost host, SceneObject obj, PaintedGeometry g, string name)
    {
        var mesh = MeshFactory.ToMeshes(g.Buffer, name)[0];
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        // The colours are in the vertices, so one shared white material serves all the pieces.
        view.Material = MeshFactory.MaterialFor("white");
        view.CastShadows = true;
        return view;
    }

    /// <summary>
    /// The index only picks the barrel's colour, red for even and blue for odd. TriggerSize relies
    /// on this when it asks for index 0; a size that varied with the index would break it.
    /// </summary>
    private static Model For(PropKind kind, int index) => kind switch
    {
        PropKind.Crate => Crate(),
        PropKind.Barrel => Barrel((index & 1) == 0 ? "barrel-red" : "barrel-blue"),
        PropKind.Cones => Cones(),
        PropKind.Haybale => Haybale(),
        PropKind.Sign => Sign(),
        PropKind.Windmill => Windmill(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No model for this prop kind."),
    };

    /// <summary>
    /// A model with no moving piece. The pivot and move values are fillers that Build does not
    /// read, as long as no piece in the list has Moves set.
    /// </summary>
    private static Model Still(Vector3 trigger, List<Piece> pieces) =>
        new(trigger, pieces, Vector3.Zero, TweenAnimationKind.Rotate, Vector3.Zero, 1f, LoopKind.Restart);

    private static Model Crate()
    {
        // Outer edge length and board thickness. Bottom and top are full size, and the walls are s
        // - 2t = 1.06 m high to fit between them. Left and right run the full depth, while back
        // and front are also 1.06 m wide to fit between those two, so no boards overlap.
        const float s = 1.3f, t = 0.12f;
        PaintedGeometry Board(Vector3 size, bool slats)
        {
            var g = new PaintedGeometry().Box("crate", size, Matrix4x4.Identity);
            if (slats)
            {
                // Two darker battens across the outside of each wall.
                bool alongX = size.X > size.Z;
                var batten = alongX ? new Vector3(size.X * 0.98f, 0.12f, t * 0.5f) : new Vector3(t * 0.5f, 0.12f, size.Z * 0.98f);
                foreach (float y in (ReadOnlySpan<float>)[-0.3f, 0.3f])
                    g.Box("log", batten, PaintedGeometry.At(new Vector3(0f, y, 0f)));
            }
            return g;
        }
        var pieces = new List<Piece>
        {
            new("Bottom", Board(new Vector3(s, t, s), false), new Vector3(0f, t * 0.5f, 0f), Vector3.Zero, new Vector3(s, t, s), 4f),
            new("Top", Board(new Vector3(s, t, s), false), new Vector3(0f, s - t * 0.5f, 0f), Vector3.Zero, new Vector3(s, t, s), 4f),
            new("Left", Board(new Vector3(t, s - 2 * t, s), true), new Vector3(-(s - t) * 0.5f, s * 0.5f, 0f), Vector3.Zero, new Vector3(t, s - 2 * t, s), 3f),
            new("Right", Board(new Vector3(t, s - 2 * t, s), true), new Vector3((s - t) * 0.5f, s * 0.5f, 0f), Vector3.Zero, new Vector3(t, s - 2 * t, s), 3f),
            new("Back", Board(new Vector3(s - 2 * t, s - 2 * t, t), true), new Vector3(0f, s * 0.5f, -(s - t) * 0.5f), Vector3.Zero, new Vector3(s - 2 * t, s - 2 * t, t), 3f),
            new("Front", Board(new Vector3(s - 2 * t, s - 2 * t, t), true), new Vector3(0f, s * 0.5f, (s - t) * 0.5f), Vector3.Zero, new Vector3(s - 2 * t, s - 2 * t, t), 3f),
        };
        return Still(new Vector3(s, s, s), pieces);
    }

    /// <summary>
    /// Three stacked rings. Each is 0.3 m high and centred on its origin, with a thin band slightly
    /// wider than the ring at its top.
    /// </summary>
    private static Model Barrel(string colour)
    {
        var pieces = new List<Piece>();
        for (int k = 0; k < 3; k++)
        {
            var g = new PaintedGeometry()
                .Cylinder(colour, 0.3f, 0.3f, 0.3f, 10, PaintedGeometry.At(new Vector3(0f, -0.15f, 0f)), caps: true)
                .Cylinder("black", 0.31f, 0.31f, 0.05f, 10, PaintedGeometry.At(new Vector3(0f, 0.1f, 0f)), caps: false);
            // Centres lie at 0.15, 0.46 and 0.77 m, which leaves 1 cm between rings and puts the
            // top at 0.92 m, just inside the 0.95 m trigger.
            pieces.Add(new Piece($"Ring {k}", g, new Vector3(0f, 0.15f + k * 0.31f, 0f), Vector3.Zero, new Vector3(0.55f, 0.3f, 0.55f), 6f));
        }
        return Still(new Vector3(0.7f, 0.95f, 0.7f), pieces);
    }

    /// <summary>
    /// Built upwards from the ground as a base plate and three tapering sections. Each section
    /// starts at the height and radius where the one below ends, so changing one means moving those
    /// above it.
    /// </summary>
    private static PaintedGeometry Cone()
    {
        var g = new PaintedGeometry()
            .Box("black", new Vector3(0.5f, 0.04f, 0.5f), PaintedGeometry.At(new Vector3(0f, 0.02f, 0f)))
            .Cylinder("cone", 0.2f, 0.13f, 0.3f, 8, PaintedGeometry.At(new Vector3(0f, 0.04f, 0f)), caps: false)
            .Cylinder("white", 0.13f, 0.095f, 0.14f, 8, PaintedGeometry.At(new Vector3(0f, 0.34f, 0f)), caps: false)
            .Cylinder("cone", 0.095f, 0f, 0.26f, 8, PaintedGeometry.At(new Vector3(0f, 0.48f, 0f)));
        // The fragment's box is centred on its origin, so the cone stands on its box's base.
        var shifted = new PaintedGeometry();
        // The tip is at 0.48 + 0.26 = 0.74 m, so the shift is half of that. Cones places each cone
        // at y 0.37, which brings the base back to the ground.
        Transformed(shifted, g, PaintedGeometry.At(new Vector3(0f, -0.37f, 0f)));
        return shifted;
    }

    private static Model Cones() => Still(new Vector3(1.6f, 0.8f, 1.2f),
    [
        new("Cone 0", Cone(), new Vector3(-0.5f, 0.37f, 0f), Vector3.Zero, new Vector3(0.45f, 0.74f, 0.45f), 2f),
        new("Cone 1", Cone(), new Vector3(0.5f, 0.37f, 0f), new Vector3(0f, 20f, 0f), new Vector3(0.45f, 0.74f, 0.45f), 2f),
        new("Cone 2", Cone(), new Vector3(0f, 0.37f, 0.45f), new Vector3(0f, 40f, 0f), new Vector3(0.45f, 0.74f, 0.45f), 2f),
    ]);

    /// <summary>
    /// Three slices side by side along x, each resting on the ground because its centre height
    /// equals its 0.65 m radius.
    /// </summary>
    private static Model Haybale()
    {
        var pieces = new List<Piece>();
        for (int k = 0; k < 3; k++)
        {
            // A slice of the lying bale: a cylinder along x, turned from the upright one.
            var g = new PaintedGeometry().Cylinder("haybale", 0.65f, 0.65f, 0.48f, 10, PaintedGeometry.At(new Vector3(-0.24f, 0f, 0f), new Vector3(0f, 0f, -90f)));
            // A thin band 1 cm wider than the slice, so that it shows on the surface; it needs no
            // caps because the slice fills it.
            g.Cylinder("log", 0.66f, 0.66f, 0.05f, 10, PaintedGeometry.At(new Vector3(-0.02f, 0f, 0f), new Vector3(0f, 0f, -90f)), caps: false);
            // Slices 0.48 m wide at a spacing of 0.5 m leave 2 cm gaps. The collider is 1.2 m
            // across, a little less than the 1.3 m bale.
            pieces.Add(new Piece($"Slice {k}", g, new Vector3(-0.5f + k * 0.5f, 0.65f, 0f), Vector3.Zero, new Vector3(0.48f, 1.2f, 1.2f), 10f));
        }
        return Still(new Vector3(1.5f, 1.3f, 1.3f), pieces);
    }

    private static Model Sign()
    {
        // Both posts use this one geometry. That works because Build only reads it and makes a
        // separate mesh for each fragment.
        var post = new PaintedGeometry().Box("lamp", new Vector3(0.12f, 2.3f, 0.12f), Matrix4x4.Identity);
        var bar = new PaintedGeometry().Box("lamp", new Vector3(2.1f, 0.1f, 0.1f), Matrix4x4.Identity);
        // The layers grow thicker from 0.06 to 0.07 to 0.08 m, so each shows on both faces of the
        // one before instead of lying in the same plane.
        var board = new PaintedGeometry()
            .Box("barrier-stripe", new Vector3(1.6f, 0.9f, 0.06f), Matrix4x4.Identity)
            .Box("white", new Vector3(1.4f, 0.7f, 0.07f), Matrix4x4.Identity)
            .Box("barrier-stripe", new Vector3(0.9f, 0.12f, 0.08f), PaintedGeometry.At(Vector3.Zero, new Vector3(0f, 0f, 35f)))
            .Box("lamp", new Vector3(0.04f, 0.3f, 0.04f), PaintedGeometry.At(new Vector3(-0.6f, 0.55f, 0f)))
            .Box("lamp", new Vector3(0.04f, 0.3f, 0.04f), PaintedGeometry.At(new Vector3(0.6f, 0.55f, 0f)));
        // Just below the bar, whose centre is at 2.3 m. The board hangs 0.75 m under this point
        // and swings about the x axis.
        var pivot = new Vector3(0f, 2.2f, 0f);
        return new Model(new Vector3(2.2f, 2.4f, 0.8f),
        [
            new("Post L", post, new Vector3(-0.95f, 1.15f, 0f), Vector3.Zero, new Vector3(0.12f, 2.3f, 0.12f), 5f),
            new("Post R", post, new Vector3(0.95f, 1.15f, 0f), Vector3.Zero, new Vector3(0.12f, 2.3f, 0.12f), 5f),
            new("Bar", bar, new Vector3(0f, 2.3f, 0f), Vector3.Zero, new Vector3(2.1f, 0.1f, 0.1f), 3f),
            new("Board", board, pivot + new Vector3(0f, -0.75f, 0f), Vector3.Zero, new Vector3(1.6f, 0.9f, 0.08f), 6f, Moves: true),
        ],
        pivot, TweenAnimationKind.Rotate, new Vector3(24f, 0f, 0f), 1.1f, LoopKind.Yoyo);
    }

    /// <summary>
    /// The tower stacks without gaps: lower part 0 to 1.6 m, upper part to 3.0 m, roof to 3.7 m,
    /// which is also the trigger's height. Cylinders start at their base, so each is moved down by
    /// half its height to centre it on its piece.
    /// </summary>
    private static Model Windmill()
    {
        var lower = new PaintedGeometry().Cylinder("warehouse-wall", 0.8f, 0.6f, 1.6f, 8, PaintedGeometry.At(new Vector3(0f, -0.8f, 0f)));
        var upper = new PaintedGeometry().Cylinder("warehouse-wall", 0.6f, 0.42f, 1.4f, 8, PaintedGeometry.At(new Vector3(0f, -0.7f, 0f)))
            .Box("warehouse-door", new Vector3(0.3f, 0.45f, 0.05f), PaintedGeometry.At(new Vector3(0f, -0.2f, -0.52f)));
        var roof = new PaintedGeometry().Cylinder("kerb-red", 0.55f, 0f, 0.7f, 8, PaintedGeometry.At(new Vector3(0f, -0.35f, 0f)));
        // Hub centre, in front of the tower on the -z side, where the door is too, so the sails
        // turn clear of the wall.
        var pivot = new Vector3(0f, 2.75f, -0.62f);
        var pieces = new List<Piece>
        {
            new("Lower", lower, new Vector3(0f, 0.8f, 0f), Vector3.Zero, new Vector3(1.3f, 1.6f, 1.3f), 12f),
            new("Upper", upper, new Vector3(0f, 2.3f, 0f), Vector3.Zero, new Vector3(1f, 1.4f, 1f), 9f),
            new("Roof", roof, new Vector3(0f, 3.35f, 0f), Vector3.Zero, new Vector3(1f, 0.7f, 1f), 4f),
        };
        pieces.Add(new("Hub", new PaintedGeometry().Box("lamp", new Vector3(0.22f, 0.22f, 0.2f), Matrix4x4.Identity), pivot, Vector3.Zero, new Vector3(0.22f, 0.22f, 0.2f), 1f, Moves: true));
        for (int k = 0; k < 4; k++)
        {
            // One sail per quarter turn. The same angle turns both the offset from the hub and the
            // sail itself, so each sail points outwards.
            float a = k * 90f;
            var dir = Vector3.Transform(Vector3.UnitY, MathX.Euler(0f, 0f, a));
            var sail = new PaintedGeometry()
                .Box("white", new Vector3(0.32f, 1.1f, 0.03f), PaintedGeometry.At(new Vector3(0.1f, 0f, 0f)))
                .Box("trunk", new Vector3(0.06f, 1.2f, 0.06f), Matrix4x4.Identity);
            // The sail's centre is 0.7 m out and its spar is 1.2 m long, so it reaches from 0.1 to
            // 1.3 m from the hub. The lowest tip passes 1.45 m above the ground.
            pieces.Add(new($"Sail {k}", sail, pivot + dir * 0.7f + new Vector3(0f, 0f, -0.05f), new Vector3(0f, 0f, a), new Vector3(0.4f, 1.2f, 0.08f), 1.5f, Moves: true));
        }
        // A full 360 degree turn ends in the pose it began with, so restarting the loop shows no
        // jump.
        return new Model(new Vector3(1.6f, 3.7f, 1.6f), pieces, pivot, TweenAnimationKind.Rotate, new Vector3(0f, 0f, 360f), 3.2f, LoopKind.Restart);
    }
}
