using System.Numerics;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Vehicle;

namespace Wreckway.Content.Cars;

/// <summary>
/// Builds car rig number 0 in code: a light body with the controller, four sphere wheels on
/// jointed suspension, the ground-check, grip and centre-of-mass markers, a fan of five sensor rays
/// (entry 1 the forward-centre one), spinning and steering wheel meshes, skid marks with tyre smoke,
/// engine and skid sounds, and a stylised low-poly body of separately named, subdivided pieces.
/// </summary>
public static class CarRigBuilder
{
    // Layout of rig 0 in the car frame (metres). The body's origin is at the height the ground ray starts.
    public const float WheelRadius = 0.38f;
    public const float WheelY = -0.1f;
    public const float FrontWheelZ = 1.3f;
    public const float RearWheelZ = -1.3f;
    public const float WheelGap = 0.88f;
    public const float WheelWidth = 0.3f;
    public const float DeltaRayLength = 0.1f;

    /// <summary>
    /// Physics layer of the rolling tyres. Tyres of different cars never touch each other: the
    /// spheres stand out past the body's sides, and two cars side by side would hook wheel behind wheel.
    /// </summary>
    public const int WheelLayer = 8;

    private static readonly Vector3 ShellSize = new(1.76f, 0.5f, 4.0f);
    private static readonly Vector3 ShellCenter = new(0f, 0.32f, 0f);

    /// <summary>
    /// Builds garage car <paramref name="car"/> from its catalogue definition: its silhouette, colours
    /// and driving numbers. See the other overload for placement.
    /// </summary>
    public static SceneObject Build(GameHost host, CarDefinition car, string? name = null, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null, CarTuning? tuning = null)
    {
        ArgumentNullException.ThrowIfNull(car);
        return Build(host, car.Look, name ?? "Car" + car.Number, parent, tuning ?? car.Tuning, position, rotation, car.Style, car);
    }

    /// <summary>
    /// Builds the car at the scene root (or under <paramref name="parent"/>) with its race gate set,
    /// placed at <paramref name="position"/> facing <paramref name="rotation"/> (world). Place it here
    /// rather than moving it afterwards: the wheel joints take their rest pose from where the car is built.
    /// </summary>
    public static SceneObject Build(GameHost host, CarLook look, string name = "Car0", Transform? parent = null, CarTuning? tuning = null, Vector3? position = null, Quaternion? rotation = null, CarStyle? style = null, CarDefinition? definition = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(look);
        tuning ??= CarTuning.Default;
        style ??= CarStyle.Default;
        host.Physics.SetLayerCollision(WheelLayer, WheelLayer, false);

        // Build inactive so every component is configured before it is created.
        var car = new SceneObject(host, name, parent);
        car.SetActive(false);
        car.Transform.SetPositionAndRotation(position ?? car.Transform.Position, rotation ?? car.Transform.Rotation);

        var body = BuildChassis(car, tuning);
        var markers = BuildMarkers(host, car, tuning);
        var parts = BuildBody(host, car, look, style);
        BuildCabinCollider(host, car);
        var wheels = BuildWheels(host, car, name, look, tuning, body);
        var sensors = BuildSensors(host, car, tuning);
        var voice = definition?.Engine ?? EngineVoice.ForStyle(style.Name);
        var sounds = BuildSounds(host, car, voice);
        var target = new SceneObject(host, name + " Target").Transform;
        target.Position = car.Transform.TransformPoint(new Vector3(0f, 0f, 8f));
        var controller = BuildController(car, tuning, markers, wheels, sensors, sounds, target);
        var reverse = BuildReverse(car, tuning, markers);
        var skids = BuildSkidMarks(wheels, controller);
        var (editor, references, readout) = BuildEditorReferences(car, wheels, markers);
        var tracker = car.Add(new WaypointProgressTracker { target = target });
        var recovery = car.Add(new CarRecovery { controller = controller, tracker = tracker, reverse = reverse });

        var rig = car.Add(new CarRig
        {
            Body = body,
            Controller = controller,
            Sensors = sensors,
            Reverse = reverse,
            Tracker = tracker,
            Recovery = recovery,
            References = references,
            Editor = editor,
            Readout = readout,
            Target = target,
            Wheels = wheels.Wheels,
            SkidMarks = skids,
            Parts = parts,
            Look = look,
            Style = style,
            Tuning = tuning,
            Definition = definition,
        });

        ApplyDamageSetup(rig);
        CarSoundSetup.Apply(rig, voice);
        car.SetActive(true);
        return car;
    }

    /// <summary>
    /// The car's look alone, for showing it off (the garage's stand, its pictures): the same body and
    /// wheel meshes as the rig, with no physics, driving or damage. Built under <paramref name="parent"/>
    /// with its origin where the rig's body origin would be.
    /// </summary>
    public static SceneObject BuildModel(GameHost host, CarDefinition car, Transform? parent = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(car);
        var model = new SceneObject(host, name ?? "Model" + car.Number, parent);
        BuildBody(host, model, car.Look, car.Style);
        var tyre = CarMeshes.Paint(model.Name + " Tyre", car.Look.Tyre);
        var rim = CarMeshes.Paint(model.Name + " Rim", car.Look.Rim);
        foreach (var (x, z) in new[] { (-WheelGap, FrontWheelZ), (WheelGap, FrontWheelZ), (-WheelGap, RearWheelZ), (WheelGap, RearWheelZ) })
        {
            var wheel = new SceneObject(host, "Wheel", model.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, WheelY, z);
            wheel.Add(new MeshView { Mesh = CarMeshes.Cylinder("model tyre", WheelRadius, WheelWidth, 18), Material = tyre });
            var hub = new SceneObject(host, "Hub", wheel.Transform);
            hub.Add(new MeshView { Mesh = CarMeshes.Cylinder("model hub", WheelRadius * 0.55f, WheelWidth + 0.02f, 10), Material = rim });
        }
        return model;
    }

    // The marker objects the driving components read positions from.
    private sealed record Markers(SceneObject GroundCheck, SceneObject FricAt, SceneObject CenterOfMass, SceneObject ReversePoint, SceneObject CameraTarget);

    // The four wheels with the pieces the controller and the skid marks work on.
    private sealed record WheelSet(SceneObject Container, SceneObject[] Wheels, Transform[] TireMeshes, Transform[] Holders, float Spring, float Damper);

    /// <summary>The car body: rigid body, the lower body's collider and the car's own gravity.</summary>
    private static RigidBody BuildChassis(SceneObject car, CarTuning tuning)
    {
        var body = car.Add(new RigidBody { Mass = tuning.BodyMass, Drag = 0.1f, AngularDrag = 0.1f });
        car.Add(new BoxCollider { Center = new Vector3(0f, 0.33f, 0f), Size = new Vector3(1.76f, 0.56f, 4.4f), Friction = 0.3f });
        car.Add(new GravityCustom { gravity = tuning.Gravity });
        return body;
    }

    /// <summary>Ground check, grip point, centre of mass, reverse push point and camera target.</summary>
    private static Markers BuildMarkers(GameHost host, SceneObject car, CarTuning tuning)
    {
        var groundCheck = Marker(host, "GroundCheck", car, new Vector3(0f, 0f, 0.1f));
        var fricAt = Marker(host, "FricAt", car, new Vector3(0f, 0f, -0.15f));
        var centerOfMass = Marker(host, "CenterOfMass", car, new Vector3(0f, -0.15f, 0f));
        // Backing out pushes at the nose along an axis turned a little, so a car that reverses away
        // from what stopped it also swings its nose aside instead of driving straight back into it.
        var reversePoint = Marker(host, "ReversePoint", car, new Vector3(0f, 0f, 1.2f));
        reversePoint.Transform.LocalRotation = MathX.Euler(0f, tuning.ReverseSwing, 0f);
        var cameraTarget = Marker(host, "CameraTarget", car, new Vector3(0f, 0.9f, 0f));
        return new Markers(groundCheck, fricAt, centerOfMass, reversePoint, cameraTarget);
    }

    /// <summary>Cabin volume for collisions (part of the body's compound).</summary>
    private static void BuildCabinCollider(GameHost host, SceneObject car)
    {
        var cabinCollider = new SceneObject(host, "CabinCollider", car.Transform);
        cabinCollider.Add(new BoxCollider { Center = new Vector3(0f, 0.82f, -0.2f), Size = new Vector3(1.4f, 0.46f, 1.9f), Friction = 0.3f });
    }

    /// <summary>Wheels: container, four wheel bodies on suspension joints, holder, spinning mesh and skid mark.</summary>
    private static WheelSet BuildWheels(GameHost host, SceneObject car, string name, CarLook look, CarTuning tuning, RigidBody body)
    {
        float mass = tuning.BodyMass;
        var wheelContainer = new SceneObject(host, "Wheels", car.Transform);
        wheelContainer.Transform.LocalPosition = new Vector3(0f, WheelY, 0f);
        string[] wheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        Vector3[] wheelAt =
        [
            new(-WheelGap, 0f, FrontWheelZ), new(WheelGap, 0f, FrontWheelZ),
            new(-WheelGap, 0f, RearWheelZ), new(WheelGap, 0f, RearWheelZ),
        ];
        var wheels = new SceneObject[4];
        var tireMeshes = new Transform[4];
        var holders = new Transform[4];
        var tyreMaterial = CarMeshes.Paint(name + " Tyre", look.Tyre);
        var rimMaterial = CarMeshes.Paint(name + " Rim", look.Rim);
        var trailColor = new Color(0.05f, 0.05f, 0.05f, 0.7f);
        var drive = new JointDrive
        {
            PositionSpring = tuning.SpringPerKg * mass,
            PositionDamper = tuning.DamperPerKg * mass,
            MaximumForce = 1e7f,
        };
        for (int i = 0; i < 4; i++)
        {
            var wheel = new SceneObject(host, wheelNames[i], wheelContainer.Transform);
            wheel.Transform.LocalPosition = wheelAt[i];
            wheel.Add(new RigidBody { Mass = tuning.WheelMass * 0.25f, Drag = 0.05f, AngularDrag = 0.05f });
            // The wheel's own sphere holds the layout radius; the rolling sphere below touches the ground.
            wheel.Add(new SphereCollider { Radius = WheelRadius, Enabled = false });
            wheel.Add(new ConfigurableJoint
            {
                ConnectedBody = body,
                XMotion = JointMotion.Locked,
                YMotion = JointMotion.Limited,
                ZMotion = JointMotion.Locked,
                AngularXMotion = JointMotion.Locked,
                AngularYMotion = JointMotion.Locked,
                AngularZMotion = JointMotion.Locked,
                LinearLimit = new SoftJointLimit { Limit = 0.2f },
                YDrive = drive,
            });
            // A sphere that rolls about the axle, so the tyre never scrubs along the road: the wheel
            // itself keeps the body's orientation, so its meshes spin and steer only as the controller says.
            var roller = new SceneObject(host, "Roller", wheel.Transform) { Layer = WheelLayer };
            roller.Add(new RigidBody { Mass = tuning.WheelMass * 0.75f, Drag = 0.05f, AngularDrag = 0.05f });
            roller.Add(new SphereCollider { Radius = WheelRadius, Friction = 0.9f, Bounciness = 0f });
            roller.Add(new ConfigurableJoint
            {
                ConnectedBody = wheel.GetComponent<RigidBody>(),
                XMotion = JointMotion.Locked,
                YMotion = JointMotion.Locked,
                ZMotion = JointMotion.Locked,
                AngularXMotion = JointMotion.Free,
                AngularYMotion = JointMotion.Locked,
                AngularZMotion = JointMotion.Locked,
            });
            // Holds nothing; joined bodies never collide, so the tyre never pushes on its own car's body.
            roller.Add(new ConfigurableJoint
            {
                ConnectedBody = body,
                XMotion = JointMotion.Free,
                YMotion = JointMotion.Free,
                ZMotion = JointMotion.Free,
                AngularXMotion = JointMotion.Free,
                AngularYMotion = JointMotion.Free,
                AngularZMotion = JointMotion.Free,
            });
            var holder = new SceneObject(host, "Holder", wheel.Transform);
            var tire = new SceneObject(host, "TireMesh", holder.Transform);
            tire.Add(new MeshView { Mesh = CarMeshes.Cylinder(wheelNames[i] + " tyre", WheelRadius, WheelWidth, 18), Material = tyreMaterial });
            var hub = new SceneObject(host, "Hub", tire.Transform);
            hub.Add(new MeshView { Mesh = CarMeshes.Cylinder(wheelNames[i] + " hub", WheelRadius * 0.55f, WheelWidth + 0.02f, 10), Material = rimMaterial });
            var skid = new SceneObject(host, "SkidMark", holder.Transform);
            skid.Add(new Trail { Emitting = false, Lifetime = 5f, Color = trailColor });
            skid.Add(new Particles { Preset = ParticlePreset.TyreSmoke, PlayOnEnable = false });
            wheels[i] = wheel;
            tireMeshes[i] = tire.Transform;
            holders[i] = holder.Transform;
        }
        return new WheelSet(wheelContainer, wheels, tireMeshes, holders, drive.PositionSpring, drive.PositionDamper);
    }

    /// <summary>Sensor fan in front of the bumper: left, centre (entry 1), right, wide left, wide right.</summary>
    private static Sensors BuildSensors(GameHost host, SceneObject car, CarTuning tuning)
    {
        var sensorRoot = new SceneObject(host, "Sensors", car.Transform);
        (float X, float Yaw)[] fan = [(-0.6f, 0f), (0f, 0f), (0.6f, 0f), (-0.85f, -6f), (0.85f, 6f)];
        var sensorArray = new Sensors.Sensor[fan.Length];
        for (int i = 0; i < fan.Length; i++)
        {
            var point = new SceneObject(host, "SensorPoint" + i, sensorRoot.Transform);
            point.Transform.LocalPosition = new Vector3(fan[i].X, 0.35f, 2.45f);
            point.Transform.LocalRotation = MathX.Euler(0f, fan[i].Yaw, 0f);
            sensorArray[i] = new Sensors.Sensor { sensorPoint = point };
        }
        return car.Add(new Sensors { sensorArray = sensorArray, sensorLength = tuning.SensorLength });
    }

    /// <summary>Sounds: engine (entry 0), skid (entry 1) and the engine's throttle layer (entry 2), in the car's own voice.</summary>
    private static SoundSource[] BuildSounds(GameHost host, SceneObject car, EngineVoice voice) => CarSoundSetup.Sources(host, car, voice);

    /// <summary>The self-driving controller with the car's forces and response curves.</summary>
    private static AiCarContrtoller BuildController(SceneObject car, CarTuning tuning, Markers markers, WheelSet wheels, Sensors sensors, SoundSource[] sounds, Transform target)
    {
        float mass = tuning.BodyMass;
        // The drive curve's speed axis is the forward speed over 100 m/s; its shape is the rig's,
        // stretched so that it reaches zero at the car's own top speed.
        float reach = tuning.TopSpeed / CarTuning.Default.TopSpeed;
        return car.Add(new AiCarContrtoller
        {
            lookAtAndFollowTarget = markers.CameraTarget,
            groundCheck = markers.GroundCheck,
            fricAt = markers.FricAt,
            CenterOfMass = markers.CenterOfMass,
            accelerationForce = tuning.AccelerationPerKg * mass,
            turnTorque = tuning.TurnTorquePerKg * mass,
            brakeForce = tuning.BrakePerKg * mass,
            frictionForce = tuning.FrictionPerKg * mass,
            dragAmount = tuning.DragAmount,
            TurnAngle = tuning.TurnAngle,
            brakeAngle = tuning.BrakeAngle,
            maxRayLength = WheelRadius + DeltaRayLength - WheelY,
            TargetTransform = target,
            TireMeshes = wheels.TireMeshes,
            TurnTires = [wheels.Holders[0], wheels.Holders[1]],
            engineSounds = sounds,
            sensorScript = sensors,
            StopVehicle = true,
            SkidEnable = 6f,
            skidWidth = 0.2f,
            frictionCurve = new ResponseCurve(new CurveKey(0f, 1f), new CurveKey(0.3f, 0.9f), new CurveKey(0.5f, 0.7f)),
            accelerationCurve = new ResponseCurve(new CurveKey(0f, 1f), new CurveKey(0.2f * reach, 0.85f), new CurveKey(0.32f * reach, 0.45f), new CurveKey(0.42f * reach, 0f)),
            separateReverseCurve = true,
            ReverseCurve = new ResponseCurve(new CurveKey(0f, 0.7f), new CurveKey(0.08f, 0.35f), new CurveKey(0.14f, 0f)),
            turnCurve = new ResponseCurve(new CurveKey(0f, 0.4f), new CurveKey(0.25f, 0.6f), new CurveKey(0.6f, 0.88f), new CurveKey(1f, 1f)),
            driftCurve = new ResponseCurve(new CurveKey(0f, 1f), new CurveKey(0.1f, 0.8f), new CurveKey(0.3f, 0.45f), new CurveKey(0.6f, 0.3f)),
            engineCurve = new ResponseCurve(CurveInterpolation.Linear, new CurveKey(0f, 0.45f), new CurveKey(0.42f * reach, 1f)),
        });
    }

    /// <summary>Stuck recovery, off until a self-driving start switches it on.</summary>
    private static ReverseWhenStuck BuildReverse(SceneObject car, CarTuning tuning, Markers markers) => car.Add(new ReverseWhenStuck
    {
        groundCheck = markers.ReversePoint,
        minVelocityToReverse = tuning.MinVelocityToReverse,
        reverseTime = tuning.ReverseTime,
        reverseStartTime = tuning.ReverseStartTime,
        Enabled = false, // start_Vehicle switches it on for self-driving cars
    });

    /// <summary>One skid-mark component per wheel, fed by the controller.</summary>
    private static SkidMarksAi[] BuildSkidMarks(WheelSet wheels, AiCarContrtoller controller)
    {
        var skids = new SkidMarksAi[4];
        for (int i = 0; i < 4; i++)
        {
            var skid = wheels.Holders[i].Find("SkidMark")!.Object;
            skids[i] = skid.Add(new SkidMarksAi { carController = controller });
        }
        return skids;
    }

    /// <summary>The rig's layout record, its named references and the gear readout.</summary>
    private static (VehicleEditorAI, ReferencesAI, GetReference) BuildEditorReferences(SceneObject car, WheelSet wheels, Markers markers)
    {
        var editor = car.Add(new VehicleEditorAI
        {
            wheelRadious = WheelRadius,
            wheelYPosition = WheelY,
            FrontWheelsZPosition = FrontWheelZ,
            RearWheelsZPosition = RearWheelZ,
            GapBetweenWheels = WheelGap,
            SuspentionForce = wheels.Spring,
            Damper = wheels.Damper,
            DeltaRayLength = DeltaRayLength,
        });
        var references = car.Add(new ReferencesAI
        {
            GroundRayPt = markers.GroundCheck,
            wheels = wheels.Container,
            wheelFL = wheels.Wheels[0],
            wheelFR = wheels.Wheels[1],
            wheelRL = wheels.Wheels[2],
            wheelRR = wheels.Wheels[3],
        });
        var readout = car.Add(new GetReference
        {
            gearShifts =
            [
                new GetReference.GearShifts { ShiftAt = 0.08f }, new GetReference.GearShifts { ShiftAt = 0.16f },
                new GetReference.GearShifts { ShiftAt = 0.24f }, new GetReference.GearShifts { ShiftAt = 0.32f },
            ],
        });
        readout.RenumberGears();
        return (editor, references, readout);
    }

    /// <summary>
    /// The one place where a car's damage set-up is applied (damage model, detachable panels, dent
    /// meshes, effects), before the car becomes active. The damage set-up adds its call here.
    /// </summary>
    private static void ApplyDamageSetup(CarRig rig) => CarDamageSetup.Apply(rig);

    private static SceneObject Marker(GameHost host, string name, SceneObject car, Vector3 local)
    {
        var marker = new SceneObject(host, name, car.Transform);
        marker.Transform.LocalPosition = local;
        return marker;
    }

    private static CarParts BuildBody(GameHost host, SceneObject car, CarLook look, CarStyle style)
    {
        var root = new SceneObject(host, "Body", car.Transform);
        var paint = CarMeshes.Paint(car.Name + " Paint", look.Body);
        var accent = CarMeshes.Paint(car.Name + " Trim", look.Accent);
        var glass = CarMeshes.Paint("Glass", look.Glass, MaterialKind.Transparent);
        var headlight = CarMeshes.Paint(car.Name + " Headlight", new Color(1f, 0.96f, 0.8f), MaterialKind.Unlit);
        var taillight = CarMeshes.Paint(car.Name + " Taillight", new Color(0.9f, 0.08f, 0.06f), MaterialKind.Unlit);

        var shellSize = new Vector3(style.Width, style.ShellHeight, style.Length);
        var shellCenter = new Vector3(0f, ShellCenter.Y + (style.ShellHeight - ShellSize.Y) * 0.5f, 0f);
        float top = shellCenter.Y + shellSize.Y * 0.5f;
        float side = shellSize.X * 0.5f;
        float front = style.Length * 0.5f;
        float cabinFront = style.CabinZ + style.CabinLength * 0.5f;
        float cabinRear = style.CabinZ - style.CabinLength * 0.5f;
        float drop = style.NoseDrop;
        float flat = MathF.Min(cabinFront, -cabinRear);

        // The shell drops a little towards the nose and the tail for a wedge look.
        var shell = Piece(host, "BodyShell", root, Vector3.Zero, paint, CarMeshes.RoundedBox(
            "BodyShell", shellSize, shellCenter, 0.12f, 12, 5, 26, topInset: 0.05f,
            shape: p => p.Y > shellCenter.Y ? p with { Y = p.Y - drop * MathF.Max(0f, MathF.Abs(p.Z) - flat) } : p));

        var cabin = Piece(host, "Cabin", root, Vector3.Zero, glass, CarMeshes.RoundedBox(
            "Cabin", new Vector3(style.Width - 0.26f, style.CabinHeight, style.CabinLength), new Vector3(0f, top + style.CabinHeight * 0.5f - 0.02f, style.CabinZ), 0.1f, 6, 3, 8, topInset: style.CabinTaper));
        // The painted roof covers the whole cabin top, so the glass reads as windows, not a block.
        var roofWidth = style.Width - 0.26f - 2f * style.CabinTaper + 0.06f;
        var roofLength = style.CabinLength - 0.1f;
        var roof = Piece(host, "Roof", root, Vector3.Zero, paint, CarMeshes.RoundedBox(
            "Roof", new Vector3(roofWidth, 0.08f, roofLength), new Vector3(0f, top + style.CabinHeight - 0.01f, style.CabinZ), 0.035f, 8, 1, 10));

        // Hood hinged at its rear edge (the windscreen), trunk at its front edge (the rear window).
        float hoodLength = MathF.Max(0.4f, front - 0.08f - cabinFront);
        var hood = Piece(host, "Hood", root, new Vector3(0f, top - 0.005f, cabinFront), paint, CarMeshes.RoundedBox(
            "Hood", new Vector3(style.Width - 0.26f, 0.05f, hoodLength), new Vector3(0f, 0f, hoodLength * 0.5f), 0.02f, 10, 1, 10,
            shape: p => p with { Y = p.Y - drop * MathF.Max(0f, p.Z + cabinFront - flat) }));
        float trunkLength = MathF.Max(0.3f, cabinRear + front - 0.1f);
        var trunk = Piece(host, "Trunk", root, new Vector3(0f, top - 0.005f, cabinRear), paint, CarMeshes.RoundedBox(
            "Trunk", new Vector3(style.Width - 0.26f, 0.05f, trunkLength), new Vector3(0f, 0f, -trunkLength * 0.5f), 0.02f, 10, 1, 6,
            shape: p => p with { Y = p.Y - drop * MathF.Max(0f, -(p.Z + cabinRear) - flat) }));

        // Doors hinged at their front edge, splitting the cabin's length.
        float frontDoor = style.CabinLength * 0.48f;
        float rearDoor = style.CabinLength * 0.44f;
        float doorHeight = MathF.Max(0.28f, style.ShellHeight - 0.12f);
        SceneObject Door(string name, float sign, float frontZ, float length) => Piece(host, name, root,
            new Vector3(sign * (side + 0.005f), shellCenter.Y + 0.02f, frontZ), paint, CarMeshes.RoundedBox(
                name, new Vector3(0.05f, doorHeight, length), new Vector3(0f, 0f, -length * 0.5f), 0.02f, 1, 6, 10));
        float doorFront = cabinFront + 0.05f;
        var doorFL = Door("DoorFL", -1f, doorFront, frontDoor);
        var doorFR = Door("DoorFR", 1f, doorFront, frontDoor);
        var doorRL = Door("DoorRL", -1f, doorFront - frontDoor - 0.04f, rearDoor);
        var doorRR = Door("DoorRR", 1f, doorFront - frontDoor - 0.04f, rearDoor);

        float bumperZ = front + 0.08f;
        var bumperFront = Piece(host, "BumperFront", root, new Vector3(0f, 0.2f, bumperZ), accent, CarMeshes.RoundedBox(
            "BumperFront", new Vector3(style.Width + 0.08f, 0.22f, 0.26f), Vector3.Zero, 0.07f, 12, 2, 2));
        var bumperRear = Piece(host, "BumperRear", root, new Vector3(0f, 0.2f, -bumperZ), accent, CarMeshes.RoundedBox(
            "BumperRear", new Vector3(style.Width + 0.08f, 0.22f, 0.26f), Vector3.Zero, 0.07f, 12, 2, 2));

        var lights = new SceneObject(host, "Lights", root.Transform);
        float lightX = side - 0.3f;
        float lightY = shellCenter.Y + style.ShellHeight * 0.2f;
        foreach (var (name, x, z, material) in new[]
        {
            ("HeadlightL", -lightX, front, headlight), ("HeadlightR", lightX, front, headlight),
            ("TaillightL", -lightX, -front, taillight), ("TaillightR", lightX, -front, taillight),
        })
        {
            Piece(host, name, lights, new Vector3(x, lightY, z), material, CarMeshes.RoundedBox(
                name, new Vector3(0.36f, 0.1f, 0.04f), Vector3.Zero, 0.015f, 1, 1, 1));
        }

        // Window pillars, leaning in with the cabin's taper; they ride on the roof.
        float cabinHalf = (style.Width - 0.26f) * 0.5f;
        float lean = MathF.Atan2(style.CabinTaper, style.CabinHeight) * MathX.Rad2Deg;
        float pillarY = top + style.CabinHeight * 0.5f - 0.02f;
        float[] pillarZ = [cabinFront - 0.07f, doorFront - frontDoor - 0.02f, cabinRear + 0.07f];
        foreach (float z in pillarZ)
        {
            foreach (float sign in (float[])[-1f, 1f])
            {
                var pillar = Piece(host, "Pillar", roof, new Vector3(sign * (cabinHalf - style.CabinTaper * 0.5f + 0.005f), pillarY, z), paint, CarMeshes.RoundedBox(
                    "Pillar", new Vector3(0.06f, style.CabinHeight + 0.02f, 0.12f), Vector3.Zero, 0.02f, 1, 2, 1));
                pillar.Transform.LocalRotation = MathX.Euler(0f, 0f, sign * lean);
            }
        }

        // Trim that rides on a panel goes with it when the panel falls off.
        if (style.Spoiler)
        {
            var wing = Piece(host, "Spoiler", trunk, new Vector3(0f, 0.22f, -trunkLength + 0.12f), accent, CarMeshes.RoundedBox(
                "Spoiler", new Vector3(style.Width - 0.2f, 0.05f, 0.3f), Vector3.Zero, 0.02f, 4, 1, 2));
            foreach (float x in (float[])[-0.55f, 0.55f])
            {
                Piece(host, "Stay", wing, new Vector3(x * (style.Width / 1.76f), -0.11f, 0.02f), accent, CarMeshes.RoundedBox(
                    "Stay", new Vector3(0.05f, 0.2f, 0.12f), Vector3.Zero, 0.01f, 1, 1, 1));
            }
        }
        if (style.RoofSign)
        {
            Piece(host, "RoofSign", roof, new Vector3(0f, top + style.CabinHeight + 0.1f, style.CabinZ), headlight, CarMeshes.RoundedBox(
                "RoofSign", new Vector3(0.9f, 0.14f, 0.28f), Vector3.Zero, 0.04f, 3, 1, 1));
        }

        return new CarParts
        {
            Root = root,
            BodyShell = shell,
            Cabin = cabin,
            Roof = roof,
            Hood = hood,
            Trunk = trunk,
            DoorFL = doorFL,
            DoorFR = doorFR,
            DoorRL = doorRL,
            DoorRR = doorRR,
            BumperFront = bumperFront,
            BumperRear = bumperRear,
            Lights = lights,
        };
    }

    private static SceneObject Piece(GameHost host, string name, SceneObject parent, Vector3 local, Material material, Mesh mesh)
    {
        var obj = new SceneObject(host, name, parent.Transform);
        obj.Transform.LocalPosition = local;
        obj.Add(new MeshView { Mesh = mesh, Material = material });
        return obj;
    }
}
