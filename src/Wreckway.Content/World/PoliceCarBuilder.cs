/*
 * Assembles a parked police car in code and returns it active. Build creates the car object
 * switched off, gives it the main body, collider and painted shell, then calls Panel for the hood,
 * trunk and doors and Lamp for the two lights on the bar. Painted geometry becomes a visible mesh
 * through View, while Lamp makes its own mesh with an unlit material. The siren has to exist
 * before PoliceDestructible and PoliceAlert are added, since both are handed a reference to it,
 * and the car is switched on only after that.
 */
using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Content.World;

/// <summary>
/// A parked police car: one heavy body in black and white with a light bar, its hood, trunk and doors
/// held on by locked joints as detachable parts, a siren that starts with the race, and the burst that
/// throws it all apart when the player rams it.
/// </summary>
public static class PoliceCarBuilder
{
    /// <summary>
    /// The shell's body alone; the four panels are bodies of their own at PanelMass, so the whole
    /// car comes to 1200 + 4 * 14 = 1256.
    /// </summary>
    public const float Mass = 1200f;
    public const float PanelMass = 14f;

    /// <summary>
    /// Centred at height 0.62 in Build, so the box ends at 1.12; the roof (up to about 1.3) and the
    /// light bar rise above it without a collider.
    /// </summary>
    public static readonly Vector3 BodySize = new(1.8f, 1.0f, 4.4f);

    /// <summary>
    /// Created once for the class and handed to the lamps of each car built, rather than made per
    /// car.
    /// </summary>
    private static readonly Material RedLamp = new("police-red", new Color(1f, 0.12f, 0.1f), MaterialKind.Unlit);
    private static readonly Material BlueLamp = new("police-blue", new Color(0.15f, 0.35f, 1f), MaterialKind.Unlit);

    public static SceneObject Build(GameHost host, string name, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var car = new SceneObject(host, name, parent);
        // Kept off until the last step, so the car does not go live with panels, joints or siren
        // references still missing.
        car.SetActive(false);
        car.Transform.SetPositionAndRotation(position, rotation);
        var body = car.Add(new RigidBody { Mass = Mass, Drag = 0.05f, AngularDrag = 0.2f });
        car.Add(new BoxCollider { Center = new Vector3(0f, 0.62f, 0f), Size = BodySize, Friction = 0.9f });
        car.AddComponent<SpecificSound>();

        var shell = new PaintedGeometry()
            .Box("black", new Vector3(1.78f, 0.42f, 4.3f), PaintedGeometry.At(new Vector3(0f, 0.55f, 0f)))
            .Box("white", new Vector3(1.6f, 0.08f, 0.4f), PaintedGeometry.At(new Vector3(0f, 0.8f, 1.98f)))
            .Box("warehouse-roof", new Vector3(1.5f, 0.46f, 1.9f), PaintedGeometry.At(new Vector3(0f, 1.0f, -0.25f)))
            .Box("white", new Vector3(1.52f, 0.07f, 1.7f), PaintedGeometry.At(new Vector3(0f, 1.26f, -0.25f)))
            .Box("lamp-light", new Vector3(0.3f, 0.14f, 0.05f), PaintedGeometry.At(new Vector3(-0.6f, 0.62f, 2.16f)))
            .Box("lamp-light", new Vector3(0.3f, 0.14f, 0.05f), PaintedGeometry.At(new Vector3(0.6f, 0.62f, 2.16f)))
            .Box("kerb-red", new Vector3(0.3f, 0.14f, 0.05f), PaintedGeometry.At(new Vector3(-0.6f, 0.62f, -2.16f)))
            .Box("kerb-red", new Vector3(0.3f, 0.14f, 0.05f), PaintedGeometry.At(new Vector3(0.6f, 0.62f, -2.16f)));
        // Wheels are only painted into the shell, with no collider or joint. The sign of x mirrors
        // the offset and the turn: x = 0.82 gives 0.69 and -90 degrees, x = -0.82 gives -0.69 and
        // +90. The hub is 0.01 longer than the tyre so that it shows.
        foreach (var (x, z) in new[] { (-0.82f, 1.35f), (0.82f, 1.35f), (-0.82f, -1.35f), (0.82f, -1.35f) })
        {
            shell.Cylinder("black", 0.36f, 0.36f, 0.26f, 12, PaintedGeometry.At(new Vector3(x - 0.13f * MathF.Sign(x), 0.36f, z), new Vector3(0f, 0f, -90f * MathF.Sign(x))));
            shell.Cylinder("fence-metal", 0.2f, 0.2f, 0.27f, 8, PaintedGeometry.At(new Vector3(x - 0.13f * MathF.Sign(x), 0.36f, z), new Vector3(0f, 0f, -90f * MathF.Sign(x))));
        }
        View(car, shell, name + " Body");

        // The shell's top is at 0.55 + 0.21 = 0.76 and the panel's underside at 0.8 - 0.035 =
        // 0.765, so the two surfaces do not coincide and flicker.
        Panel(host, car, body, "Hood", new PaintedGeometry().Box("white", new Vector3(1.6f, 0.07f, 1.25f), Matrix4x4.Identity), new Vector3(0f, 0.8f, 1.3f), Vector3.UnitY);
        Panel(host, car, body, "Trunk", new PaintedGeometry().Box("white", new Vector3(1.6f, 0.07f, 0.8f), Matrix4x4.Identity), new Vector3(0f, 0.8f, -1.75f), Vector3.UnitY);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The star's box is 0.07 thick against the door's 0.06, so it stands 0.005 proud of
            // each face.
            var door = new PaintedGeometry()
                .Box("white", new Vector3(0.06f, 0.42f, 1.9f), Matrix4x4.Identity)
                .Box("police-star", new Vector3(0.07f, 0.2f, 0.5f), PaintedGeometry.At(new Vector3(0f, 0.02f, 0f)));
            Panel(host, car, body, side < 0f ? "DoorL" : "DoorR", door, new Vector3(side * 0.9f, 0.6f, -0.2f), new Vector3(side, 0f, 0f));
        }

        // The bar hangs from the car, not from a panel, so it stays put when panels come off. Its
        // underside, 1.36 - 0.05 = 1.31, just clears the roof's top at 1.295.
        var sirenObj = new SceneObject(host, "Siren", car.Transform);
        sirenObj.Transform.LocalPosition = new Vector3(0f, 1.36f, -0.3f);
        View(sirenObj, new PaintedGeometry().Box("black", new Vector3(1.1f, 0.1f, 0.3f), Matrix4x4.Identity), name + " Light Bar");
        var red = Lamp(host, sirenObj, "Red", -0.28f, RedLamp);
        var blue = Lamp(host, sirenObj, "Blue", 0.28f, BlueLamp);
        // Looping but at zero volume, so it is inaudible until something raises the volume.
        var sound = sirenObj.Add(new SoundSource { Clip = WorldSounds.SirenSound, Loop = true, Volume = 0f });
        var siren = sirenObj.Add(new PoliceSiren { red = red, blue = blue, sirenSound = sound });

        car.Add(new PoliceDestructible { police = siren });
        car.Add(new PoliceAlert { siren = siren });
        car.SetActive(true);
        return car;
    }

    private static SceneObject Lamp(GameHost host, SceneObject bar, string name, float x, Material material)
    {
        var lamp = new SceneObject(host, name, bar.Transform);
        // With a width of 0.46 and centres at -0.28 and 0.28, the lamps leave a gap of 0.1 between
        // them. Each starts 0.02 above the bar's centre, sunk a little into its top.
        lamp.Transform.LocalPosition = new Vector3(x, 0.09f, 0f);
        var g = new GeometryBuffer();
        g.AddBox(new Vector3(0.46f, 0.14f, 0.32f), Matrix4x4.Identity);
        var view = lamp.AddComponent<MeshView>();
        view.Mesh = MeshFactory.ToMeshes(g, "Lamp " + name)[0];
        view.Material = material;
        view.CastShadows = false;
        return lamp;
    }

    /// <summary>
    /// Adds one panel as a child object with its own mesh, body, collider and joint to the car's
    /// body. The look is built around the panel's own origin; `at` places it on the car, and
    /// `outwards` is the unit direction facing away from the car.
    /// </summary>
    private static void Panel(GameHost host, SceneObject car, RigidBody body, string name, PaintedGeometry look, Vector3 at, Vector3 outwards)
    {
        var piece = new SceneObject(host, name, car.Transform);
        piece.Transform.LocalPosition = at;
        var view = View(piece, look, car.Name + " " + name);
        // The collider is derived from the mesh. Shifting it by 0.06 and growing it by 0.12 moves
        // only the outer face: a door 0.07 thick becomes 0.19 thick, its inner face unchanged and
        // its outer face at 0.9 + 0.155 = 1.055, beyond the car box's side at 0.9.
        var bounds = view.Mesh!.Bounds;
        piece.Add(new RigidBody { Mass = PanelMass, Drag = 0.05f, AngularDrag = 0.1f });
        // Reaching a little out through the car's box, so a panel that comes off is pushed clear of it.
        piece.Add(new BoxCollider { Center = bounds.Center + outwards * 0.06f, Size = Vector3.Max(bounds.Size, new Vector3(0.05f)) + Vector3.Abs(outwards) * 0.12f });
        // With all six motions locked the panel cannot shift or turn against the car while the
        // joint holds.
        piece.Add(new ConfigurableJoint
        {
            ConnectedBody = body,
            XMotion = JointMotion.Locked,
            YMotion = JointMotion.Locked,
            ZMotion = JointMotion.Locked,
            AngularXMotion = JointMotion.Locked,
            AngularYMotion = JointMotion.Locked,
            AngularZMotion = JointMotion.Locked,
        });
        // Set up last, once the body, collider and joint are on the piece; new settings belong
        // above the SetUpOnAdd call. The 6 seconds are independent of
        // LevelHazards.FragmentLifetime, which has the same value.
        var part = piece.AddComponent<DetachablePart>();
        part.isDetachable = true;
        part.detachPoint = 0;
        part.lockAtStart = true;
        part.deactiveAfterSeconds = 6f;
        part.SetUpOnAdd();
    }

    /// <summary>
    /// Uses the first mesh only, so the geometry must not be empty or spill into a second one. One
    /// material covers the whole mesh, so differences between the named surfaces have to come from
    /// the buffer.
    /// </summary>
    private static MeshView View(SceneObject obj, PaintedGeometry g, string name)
    {
        var view = obj.AddComponent<MeshView>();
        view.Mesh = MeshFactory.ToMeshes(g.Buffer, name)[0];
        view.Material = MeshFactory.MaterialFor("white");
        view.CastShadows = true;
        return view;
    }
}
