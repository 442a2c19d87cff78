using System.Numerics;
using Wreckway.Content.Scenes;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Content.Cars;

/// <summary>
/// Makes a car built by <see cref="CarRigBuilder"/> damageable: dense dentable body meshes, the hood,
/// trunk, doors and bumpers as detachable panels on joints, the smoke, blast and fire effects, crash
/// sounds and a configured <see cref="VehicleDamage"/>. Call it while the car is still inactive.
/// </summary>
public static class CarDamageSetup
{
    /// <summary>Mean mesh edge a dent is drawn across; coarser pieces are subdivided until they meet it.</summary>
    public const float DentSpacing = 0.1f;

    /// <summary>Reach of a dent around the contact, metres.</summary>
    public const float DentRadius = 0.6f;

    /// <summary>Greatest depth of a dent, metres: a full-force hit caves the nose in this far and the shell keeps its shape.</summary>
    public const float DentDepth = 0.3f;

    /// <summary>
    /// The rig car's damage tuning, one reason a value. The rig is light (about 16 kg): a head-on gives
    /// an impulse of about 14 N·s per m/s of closing speed.
    /// </summary>
    public static VehicleDamageTuning Tuning { get; } = new()
    {
        // 42 N·s a unit puts the cap of 10 at a 30 m/s head-on, so the damage grows with the hit over the
        // whole range of race speeds (at 10 N·s a unit every hit from 7 m/s up would count the same).
        impulsePerScaledUnit = 42f,
        // Sharp, eased dents that take a moment to settle read better than a jump.
        deformationMode = DeformationMode.Accurate,
        // A little under the car's half width: a corner hit dents the corner, not the whole nose.
        deformationRadius = DentRadius,
        // The dent at the contact is 10 × scaled impulse × this: it grows with the hit up to DentDepth at a
        // scaled impulse of 6 (an 18 m/s head-on), so a harder hit also takes the vertices around a corner
        // contact to the cap.
        deformationMultiplier = DentDepth / 60f,
        maximumDamage = DentDepth,
        recalculateNormals = true,
        recalculateBounds = true,
        // Panels a little beyond the dent's reach feel a hard hit too, so a head-on loosens the hood and doors.
        partDamageRadius = 0.9f,
        partDamageMultiplier = 1f,
        useCrashSounds = true,
        // A brush below this (a rival's tyre rubbing along the body, a nudge below about 1.5 m/s) leaves
        // no mark: rubbing contacts start and stop every few steps, and in a race they came to half the damage.
        minimumScaledImpulse = 0.5f,
        // A car that tumbles lands on the road several times in a fraction of a second: that is one
        // crash, priced by its hardest blow, not three full-force crashes in a row.
        crashWindow = 0.5f,
        // A capped hit costs a quarter of the usual start health (four total the car), a 5 m/s bump about 4%.
        healthPerScaledImpulse = CarCatalog.DefaultStartHealth / 4f / 10f,
    };

    private const int MaxSubdivisions = 3;

    // How far a panel's collider reaches out beyond the panel, metres.
    private const float PanelReach = 0.1f;

    /// <summary>
    /// Strength, loose point, detach point and mass (kg) of each kind of panel. A squarely hit panel
    /// loses 5 per unit of scaled impulse, so a full-force hit takes 50.
    /// </summary>
    private static readonly Dictionary<DetachablePartType, (float Strength, int Loose, int Detach, float Mass)> PanelTuning = new()
    {
        // Two hard front hits hang the hood open, four tear it off.
        [DetachablePartType.Hood] = (100f, 60, 0, 0.15f),
        // As the hood, a little weaker: rear hits are rarer.
        [DetachablePartType.Trunk] = (90f, 55, 0, 0.12f),
        // Side hits are glancing more often than square, so doors give sooner.
        [DetachablePartType.Door] = (80f, 50, 0, 0.12f),
        // The bumper takes a head-on first: a full-force hit tears it off, a couple of bumps loosen it.
        [DetachablePartType.Bumper_F] = (30f, 20, 0, 0.1f),
        [DetachablePartType.Bumper_R] = (30f, 20, 0, 0.1f),
    };

    /// <summary>
    /// Applies the damage set-up to <paramref name="rig"/>'s car and returns its damage model.
    /// <paramref name="glass"/> is the shared glass material (with its crack texture) that the
    /// windows take; without it they keep their own. The player's car handles its health
    /// (smoke, totalled); a car that is never the player's should clear <see cref="VehicleDamage.allowHeathHandling"/>.
    /// </summary>
    public static VehicleDamage Apply(CarRig rig, Material? glass = null)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var car = rig.Object;
        var host = car.Host;
        var parts = rig.Parts;

        if (car.GetComponent<VehicleDamage>() is { } existing)
            return existing;

        // Dense, evenly spread vertices make a dent a smooth crater rather than a spike.
        var deformable = new List<MeshView>();
        foreach (var piece in parts.Deformable)
        {
            var view = piece.GetComponent<MeshView>();
            if (view?.Mesh == null)
                continue;
            view.Mesh = Densify(view.Mesh, DentSpacing);
            deformable.Add(view);
        }

        if (glass != null)
            CarGlass.Apply(car, glass);

        var panels = new List<DetachablePart>
        {
            Panel(rig, parts.Hood, DetachablePartType.Hood, hinge: Vector3.UnitX, low: -55f, high: 2f, torque: new Vector3(-0.2f, 0f, 0f)),
            Panel(rig, parts.Trunk, DetachablePartType.Trunk, hinge: Vector3.UnitX, low: -2f, high: 45f, torque: Vector3.Zero),
            Panel(rig, parts.DoorFL, DetachablePartType.Door, hinge: DoorHinge(-1f), low: 0f, high: 55f, torque: new Vector3(0f, 0.06f, 0f)),
            Panel(rig, parts.DoorFR, DetachablePartType.Door, hinge: DoorHinge(1f), low: -55f, high: 0f, torque: new Vector3(0f, -0.06f, 0f)),
            Panel(rig, parts.DoorRL, DetachablePartType.Door, hinge: DoorHinge(-1f), low: 0f, high: 55f, torque: new Vector3(0f, 0.06f, 0f)),
            Panel(rig, parts.DoorRR, DetachablePartType.Door, hinge: DoorHinge(1f), low: -55f, high: 0f, torque: new Vector3(0f, -0.06f, 0f)),
            Panel(rig, parts.BumperFront, DetachablePartType.Bumper_F, hinge: Vector3.UnitZ, low: -20f, high: 20f, torque: Vector3.Zero),
            Panel(rig, parts.BumperRear, DetachablePartType.Bumper_R, hinge: Vector3.UnitZ, low: -20f, high: 20f, torque: Vector3.Zero),
        };

        var fx = BuildEffects(rig);

        var crash = car.AddComponent<SoundSource>();
        crash.PlayOnEnable = false;
        var damage = car.AddComponent<VehicleDamage>();
        // A garage car starts with its own health; a car built from a look alone with the garage's usual.
        damage.vehicleHealth = rig.Definition?.StartHealth ?? CarCatalog.DefaultStartHealth;
        damage.allowHeathHandling = true;
        damage.Tuning = Tuning;
        damage.meshFilters = [.. deformable];
        damage.parts = [.. panels];
        damage.crashAudioClips = [.. GameSounds.CrashNames.Select(GameSounds.Get)];
        damage.crashAudioSource = crash;
        damage.fxHandler = fx;
        rig.Controller.Damage = damage;
        return damage;
    }

    /// <summary>A door's hinge leans out at the top, so a loose door falls open under its own weight.</summary>
    private static Vector3 DoorHinge(float side) => Vector3.Normalize(new Vector3(side * 0.3f, 1f, 0f));

    /// <summary>
    /// Gives a body panel its own light rigid body, a collider and a joint to the car that swings
    /// about <paramref name="hinge"/> (through the panel's origin, which sits at its hinge) once the
    /// panel works loose; locked until then.
    /// </summary>
    private static DetachablePart Panel(CarRig rig, SceneObject piece, DetachablePartType type, Vector3 hinge, float low, float high, Vector3 torque)
    {
        var (strength, loose, detach, mass) = PanelTuning[type];
        var mesh = piece.GetComponent<MeshView>()!.Mesh!;
        var bounds = mesh.Bounds;
        piece.AddComponent<RigidBody>().Mass = mass;
        // The car's own box encloses its panels. A collider wholly inside it would stay trapped there
        // once the panel comes off, so each one reaches a little out through the skin: the contact
        // then pushes a detached panel outwards and it falls clear.
        var outwards = type switch
        {
            DetachablePartType.Door => new Vector3(MathF.Sign(piece.Transform.LocalPosition.X), 0f, 0f),
            DetachablePartType.Bumper_F => Vector3.UnitZ,
            DetachablePartType.Bumper_R => -Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        var size = Vector3.Max(bounds.Size * 0.9f, new Vector3(0.02f)) + Vector3.Abs(outwards) * PanelReach;
        piece.Add(new BoxCollider { Center = bounds.Center + outwards * (PanelReach * 0.5f), Size = size });
        var joint = piece.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = rig.Body;
        // A bumper hangs from one end once loose; every other panel swings about its hinge edge.
        joint.Anchor = type switch
        {
            DetachablePartType.Bumper_F => new Vector3(-bounds.Size.X * 0.45f, 0f, 0f),
            DetachablePartType.Bumper_R => new Vector3(bounds.Size.X * 0.45f, 0f, 0f),
            _ => Vector3.Zero,
        };
        // The joint's x axis is the hinge; its low/high limits then bound the swing.
        joint.Axis = hinge;
        joint.XMotion = JointMotion.Locked;
        joint.YMotion = JointMotion.Locked;
        joint.ZMotion = JointMotion.Locked;
        joint.AngularXMotion = JointMotion.Limited;
        joint.AngularYMotion = JointMotion.Locked;
        joint.AngularZMotion = JointMotion.Locked;
        joint.LinearLimit = new SoftJointLimit(0.08f);
        joint.LowAngularXLimit = new SoftJointLimit(low, 0.2f);
        joint.HighAngularXLimit = new SoftJointLimit(high, 0.2f);

        var part = piece.AddComponent<DetachablePart>();
        part.partType = type;
        part.strength = strength;
        part.orgStrength = strength;
        part.loosePoint = loose;
        part.detachPoint = detach;
        part.isDetachable = true;
        part.lockAtStart = true;
        part.deactiveAfterSeconds = 6f;
        part.addTorqueAfterLoose = torque;
        part.SetUpOnAdd();
        // The centre of mass in the middle of the panel, not at its hinge, so a loose panel hangs.
        part.COM!.LocalPosition = bounds.Center;
        return part;
    }

    /// <summary>The car's effect objects: grey and black smoke from the engine, the blast and the fire after it.</summary>
    private static FxHandler BuildEffects(CarRig rig)
    {
        var host = rig.Object.Host;
        var root = new SceneObject(host, "DamageFx", rig.Object.Transform);
        var engine = new Vector3(0f, 0.62f, 1.25f);

        var grey = Effect(host, root, "GreySmoke", engine, ParticlePreset.Smoke);
        var black = Effect(host, root, "BlackSmoke", engine, ParticlePreset.BlackSmoke);
        black.GetComponent<Particles>()!.MaxParticles = 160;

        // The blast: a fireball, a short white flash, sparks and flying wreckage.
        var blast = new SceneObject(host, "Blast", root.Transform);
        blast.Transform.LocalPosition = new Vector3(0f, 0.6f, 0.3f);
        var fireball = Effect(host, blast, "Fireball", Vector3.Zero, ParticlePreset.Blast).GetComponent<Particles>()!;
        fireball.StartSize = 1.8f;
        var flash = Effect(host, blast, "Flash", Vector3.Zero, ParticlePreset.Fire).GetComponent<Particles>()!;
        flash.Looping = false;
        flash.Duration = 0.1f;
        flash.EmissionRate = 80f;
        flash.StartSize = 5f;
        flash.StartColor = new Color(1f, 0.97f, 0.85f, 1f);
        flash.SpeedScale = 0.2f;
        var sparks = Effect(host, blast, "Sparks", Vector3.Zero, ParticlePreset.Sparks).GetComponent<Particles>()!;
        sparks.Looping = false;
        sparks.Duration = 0.35f;
        sparks.EmissionRate = 120f;
        sparks.SpeedScale = 1.3f;
        var debris = blast.AddComponent<BlastDebris>();
        debris.pieces = BuildDebris(rig, blast);

        var fire = new SceneObject(host, "AfterBlastFire", root.Transform);
        fire.Transform.LocalPosition = engine + new Vector3(0f, -0.05f, -0.2f);
        var flames = Effect(host, fire, "Flames", Vector3.Zero, ParticlePreset.Fire).GetComponent<Particles>()!;
        flames.StartSize = 1.1f;
        Effect(host, fire, "FireSmoke", new Vector3(0f, 0.6f, 0f), ParticlePreset.BlackSmoke);

        var fx = root.AddComponent<FxHandler>();
        fx.greySmokeFx = grey;
        fx.blackSmokeFx = black;
        fx.blastFx = blast;
        fx.afterBlastFireFx = fire;
        fx.ResetFX();
        return fx;
    }

    private static SceneObject Effect(GameHost host, SceneObject parent, string name, Vector3 local, ParticlePreset preset)
    {
        var obj = new SceneObject(host, name, parent.Transform);
        obj.Transform.LocalPosition = local;
        obj.AddComponent<Particles>().Preset = preset;
        return obj;
    }

    /// <summary>Small chunks in the car's colours, hidden under the blast until it throws them.</summary>
    private static SceneObject?[] BuildDebris(CarRig rig, SceneObject blast)
    {
        var host = rig.Object.Host;
        var paint = CarMeshes.Paint(rig.Object.Name + " Wreckage", new Color(rig.Look.Body.R * 0.6f, rig.Look.Body.G * 0.6f, rig.Look.Body.B * 0.6f));
        var dark = CarMeshes.Paint(rig.Object.Name + " Soot", new Color(0.12f, 0.12f, 0.13f));
        var pieces = new SceneObject?[8];
        for (int i = 0; i < pieces.Length; i++)
        {
            float a = i / (float)pieces.Length * MathF.PI * 2f;
            var size = new Vector3(0.18f + 0.05f * (i % 3), 0.05f + 0.03f * (i % 2), 0.14f + 0.04f * (i % 4));
            var piece = new SceneObject(host, "Debris" + i, blast.Transform);
            // Above the cabin, so no piece starts inside the car's own body.
            piece.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.5f, 0.65f + 0.08f * (i % 3), MathF.Sin(a) * 0.9f);
            piece.Transform.LocalRotation = MathX.Euler(17f * i, 41f * i, 29f * i);
            piece.Add(new MeshView { Mesh = CarMeshes.RoundedBox("Debris" + i, size, Vector3.Zero, 0.01f, 1, 1, 1), Material = i % 3 == 0 ? dark : paint });
            piece.AddComponent<RigidBody>().Mass = 0.08f;
            piece.Add(new BoxCollider { Size = size });
            piece.SetActive(false);
            pieces[i] = piece;
        }
        return pieces;
    }

    /// <summary>
    /// Splits every triangle into four (welded edge midpoints, same shape) until no edge is longer
    /// than <paramref name="spacing"/> or the subdivision limit is reached.
    /// </summary>
    public static Mesh Densify(Mesh mesh, float spacing)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var result = mesh;
        for (int pass = 0; pass < MaxSubdivisions && MeanEdge(result) > spacing; pass++)
            result = Subdivide(result);
        return result;
    }

    /// <summary>Mean edge length over the triangles (each shared edge counted per triangle).</summary>
    public static float MeanEdge(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            sum += Vector3.Distance(v[t[i]], v[t[i + 1]]);
            sum += Vector3.Distance(v[t[i + 1]], v[t[i + 2]]);
            sum += Vector3.Distance(v[t[i + 2]], v[t[i]]);
        }
        return t.Length < 3 ? 0f : (float)(sum / (t.Length / 3 * 3));
    }

    private static Mesh Subdivide(Mesh mesh)
    {
        var verts = new List<Vector3>(mesh.Vertices);
        var uvs = new List<Vector2>(mesh.Uvs.Length == mesh.VertexCount ? mesh.Uvs : new Vector2[mesh.VertexCount]);
        var colors = mesh.Colors is { } c && c.Length == mesh.VertexCount ? new List<Color>(c) : null;
        var midpoints = new Dictionary<(int, int), int>();
        var src = mesh.Triangles;
        var tris = new int[src.Length * 4];

        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (midpoints.TryGetValue(key, out int id))
                return id;
            id = verts.Count;
            verts.Add((verts[a] + verts[b]) * 0.5f);
            uvs.Add((uvs[a] + uvs[b]) * 0.5f);
            colors?.Add(Color.Lerp(colors[a], colors[b], 0.5f));
            midpoints[key] = id;
            return id;
        }

        int o = 0;
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            int a = src[i], b = src[i + 1], d = src[i + 2];
            int ab = Mid(a, b), bd = Mid(b, d), da = Mid(d, a);
            tris[o++] = a; tris[o++] = ab; tris[o++] = da;
            tris[o++] = ab; tris[o++] = b; tris[o++] = bd;
            tris[o++] = da; tris[o++] = bd; tris[o++] = d;
            tris[o++] = ab; tris[o++] = bd; tris[o++] = da;
        }
        return new Mesh(mesh.Name, [.. verts], tris, null, [.. uvs], colors?.ToArray()) { IsReadable = mesh.IsReadable };
    }
}
