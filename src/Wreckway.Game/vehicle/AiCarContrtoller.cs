using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Vehicle;

/// <summary>
/// The one driving model of every car. Each frame it decides steering, braking and driving from
/// the look-ahead target (and the sensors); each physics step it turns those decisions into a
/// drive force, a steering torque, lateral grip and a brake force while the ground ray finds ground.
/// The per-frame and per-step work allocates nothing.
/// </summary>
public class AiCarContrtoller : Component
{
    private const float Epsilon = 1e-5f;
    private const float MinAngleProduct = 1e-15f;

    public bool isPlayerVehicle;
    public SceneObject? lookAtAndFollowTarget;
    public bool allowDamage;
    public VehicleDamage? Damage;
    public SceneObject? groundCheck;
    public SceneObject? fricAt;
    public SceneObject? CenterOfMass;
    public RigidBody? rb;
    public float accelerationForce = 200f;
    public float turnTorque = 100f;
    public float brakeForce = 150f;
    public float frictionForce = 70f;
    public float dragAmount = 4f;
    public float TurnAngle = 30f;
    public float maxRayLength = 0.8f;
    public float slerpTime = 0.2f;
    public bool grounded;
    public Transform? TargetTransform;
    public Transform[] TireMeshes = [];
    public Transform[] TurnTires = [];
    public ResponseCurve frictionCurve = ResponseCurve.Constant(1f);
    public ResponseCurve accelerationCurve = ResponseCurve.Constant(1f);
    public bool separateReverseCurve;
    public ResponseCurve ReverseCurve = ResponseCurve.Constant(1f);
    public ResponseCurve turnCurve = ResponseCurve.Line(0f, 0f, 1f, 1f);
    public ResponseCurve driftCurve = ResponseCurve.Constant(1f);
    public ResponseCurve engineCurve = ResponseCurve.Line(0f, 0.5f, 1f, 1f);
    public float speedValue;
    public float fricValue;
    public float turnValue;
    public float curveVelocity;
    public float brakeInput;
    public Vector3 carVelocity;
    public RayHit hit;
    public SoundSource[] engineSounds = [];
    public bool airDrag;
    public float SkidEnable = 20f;
    public float skidWidth = 0.12f;
    public float TurnAI = 1f;
    public float SpeedAI = 1f;
    public float brakeAI;
    public Vector3 targetPosition;
    public float brakeAngle = 30f;
    public Sensors? sensorScript;
    public float desiredTurning;
    public float VehicleGravity = -30f;
    public Vector3 centerOfMass_ground;
    public bool StopVehicle;

    // Steering input and drive input of the current step (C.2, C.3), and the world forces the four
    // force steps applied last (zero when a step applied none): kept for tuning views and tests.
    internal float steeringInput;
    internal float driveInput;
    internal Vector3 lastDriveForce;
    internal Vector3 lastTurnTorque;
    internal Vector3 lastGripForce;
    internal Vector3 lastBrakeForce;

    /// <summary>Clears the race gate; a self-driving car also gets its stuck recovery back.</summary>
    public void start_Vehicle()
    {
        StopVehicle = false;
        if (!isPlayerVehicle && TryGetReverse(out var reverse))
            reverse.Enabled = true;
    }

    /// <summary>Sets the race gate and switches stuck recovery off.</summary>
    public void stop_Vehicle()
    {
        StopVehicle = true;
        if (TryGetReverse(out var reverse))
            reverse.Enabled = false;
    }

    /// <summary>Stores a target position; the next frame replaces it with the target object's position when there is one.</summary>
    public void SetTargetPosition(Vector3 TargetPos) => targetPosition = TargetPos;

    protected override void OnCreated()
    {
        rb = GetComponent<RigidBody>();
        if (allowDamage)
            Damage = GetComponent<VehicleDamage>();
        grounded = false;
        if (engineSounds.Length > 1 && engineSounds[1] != null)
            engineSounds[1].Mute = true;
        if (CenterOfMass != null && rb != null)
            rb.CenterOfMass = CenterOfMass.Transform.LocalPosition;
        centerOfMass_ground = GroundCenterOfMass(TireMeshes);
        var gravity = GetComponent<GravityCustom>();
        VehicleGravity = gravity != null ? gravity.gravity : PhysicsGravityY();
    }

    protected override void OnUpdate()
    {
        tireVisuals();
        audioControl();
        Decide();
    }

    protected override void OnPhysicsStep()
    {
        if (rb == null)
            return;
        // Forces only act in the world step, so the body's pose holds through this hook: all of it
        // reads the one frame taken here.
        stepFrame = new BodyFrame(rb, Transform);
        // The ground point is where the ray starts and where drive and brake push: found once a step.
        if (groundCheck != null)
            stepGroundPoint = stepFrame.PointOf(groundCheck.Transform);
        inStep = true;
        try
        {
            PhysicsStep();
        }
        finally
        {
            inStep = false;
        }
    }

    private void PhysicsStep()
    {
        var rb = this.rb!;
        ComputeInputs(Clock.FixedDeltaTime);

        var frame = Frame;
        var origin = groundCheck != null ? stepGroundPoint : frame.Position;
        if (Host.Physics.RayCast(origin, -frame.Up, maxRayLength, out hit))
        {
            accelarationLogic();
            turningLogic();
            frictionLogic();
            brakeLogic();
            rb.AngularDrag = dragAmount * driftCurve.Evaluate(MathF.Abs(carVelocity.X) / 70f);
            grounded = true;
            rb.Drag = 0.1f;
            if (StopVehicle)
                rb.Drag = 5f;
            rb.CenterOfMass = centerOfMass_ground;
        }
        else
        {
            hit = default;
            ApplyAirborne();
        }
    }

    protected override void OnContact(Contact contact)
    {
        // A damage model on this same object is handed the contact by the engine already; forwarding
        // it as well would count every hit twice.
        if (allowDamage && Damage != null && !IsGone(Damage) && Damage.Object != Object)
            Damage.HandleContact(contact);
    }

    // ---- Per-frame decisions (B.3 to B.6) ----

    internal void Decide()
    {
        if (TargetTransform != null)
            targetPosition = TargetTransform.Position;
        var toTarget = targetPosition - Transform.Position;
        float r = toTarget.Length();
        var d = r > Epsilon ? toTarget / r : Vector3.Zero;
        var f = Transform.Forward;

        float a = UnsignedAngle(d, f);
        bool obstacle = sensorScript != null && sensorScript.obstacleInPath;
        brakeAI = (a > brakeAngle || obstacle) && carVelocity.Z > 15f ? -1f : 0f;

        if (r <= 1f)
        {
            TurnAI = 0f;
            return;
        }
        if (Vector3.Dot(d, f) > 0f || r > 5f)
            SpeedAI = 1f;
        float s = a * (Vector3.Dot(Vector3.Cross(f, d), Vector3.UnitY) >= 0f ? 1f : -1f);
        float turn = turnCurve.Evaluate(desiredTurning / TurnAngle);
        TurnAI = s > 0f ? turn : -turn;
    }

    // ---- Per-step inputs (C.1 to C.8) ----

    internal void ComputeInputs(float dt)
    {
        if (rb == null)
            return;
        var frame = Frame;
        carVelocity = frame.ToLocalDirection(rb.Velocity);
        float speed = carVelocity.Length();
        curveVelocity = speed / 100f;

        bool obstacle = sensorScript != null && sensorScript.obstacleInPath;
        if (StopVehicle)
            steeringInput = 0f;
        else if (obstacle)
            steeringInput = turnTorque * sensorScript!.turnmultiplyer * dt * -1000f;
        else
            steeringInput = turnTorque * TurnAI * dt * 1000f;

        driveInput = StopVehicle ? 0f : accelerationForce * SpeedAI * dt * 1000f;

        brakeInput = StopVehicle ? brakeForce * dt * 1000f : -(brakeForce * brakeAI * dt) * 1000f;
        brakeInput *= MathF.Min(speed, 1f);

        float forwardSpeed = MathF.Abs(carVelocity.Z) / 100f;
        speedValue = driveInput * accelerationCurve.Evaluate(forwardSpeed);
        if (separateReverseCurve && driveInput < 0f && carVelocity.Z < 0f)
            speedValue = driveInput * ReverseCurve.Evaluate(forwardSpeed);

        fricValue = frictionForce * frictionCurve.Evaluate(speed / 100f);

        var target = TargetTransform != null ? TargetTransform.Position : targetPosition;
        var toTarget = target - frame.Position;
        float len = toTarget.Length();
        var d = len > Epsilon ? toTarget / len : Vector3.Zero;
        var g = frame.Forward;
        g.Y = 0f;
        float gl = g.Length();
        g = gl > Epsilon ? g / gl : Vector3.Zero;
        desiredTurning = MathF.Abs(UnsignedAngle(d, g));

        turnValue = steeringInput * turnCurve.Evaluate(desiredTurning / TurnAngle);
    }

    // ---- The four grounded force steps (D) ----

    public void accelarationLogic()
    {
        lastDriveForce = Vector3.Zero;
        if (rb == null || (SpeedAI <= 0.1f && SpeedAI >= -0.1f))
            return;
        var frame = Frame;
        lastDriveForce = frame.Forward * speedValue;
        rb.AddForceAtPosition(lastDriveForce, ForcePoint(frame, groundCheck));
    }

    public void turningLogic()
    {
        lastTurnTorque = Vector3.Zero;
        if (rb == null)
            return;
        var up = Frame.Up;
        if (carVelocity.Z > 0.1f)
            lastTurnTorque = up * turnValue;
        else if (carVelocity.Z < -0.1f)
            lastTurnTorque = up * -turnValue;
        else
            return;
        rb.AddTorque(lastTurnTorque);
    }

    public void frictionLogic()
    {
        lastGripForce = Vector3.Zero;
        if (rb == null)
            return;
        var frame = Frame;
        var right = frame.Right;
        var v = right * carVelocity.X;
        float speed = v.Length();
        float dt = Clock.FixedDeltaTime;
        float limit = dt > 0f ? rb.Mass * speed / dt : float.MaxValue;
        var grip = speed > Epsilon ? -(v / speed) * (fricValue * 50f) : Vector3.Zero;
        float gripLength = grip.Length();
        if (gripLength > limit && gripLength > 0f)
            grip *= limit / gripLength;
        var weight = Vector3.UnitY * (VehicleGravity * rb.Mass);
        float rightSq = right.LengthSquared();
        var slope = rightSq < float.Epsilon ? Vector3.Zero : right * (Vector3.Dot(weight, right) / rightSq);
        lastGripForce = grip - slope;
        rb.AddForceAtPosition(lastGripForce, ForcePoint(frame, fricAt));
    }

    public void brakeLogic()
    {
        lastBrakeForce = Vector3.Zero;
        if (rb == null)
            return;
        var frame = Frame;
        if (carVelocity.Z > 0.1f)
            lastBrakeForce = frame.Forward * -brakeInput;
        else if (carVelocity.Z < -0.1f)
            lastBrakeForce = frame.Forward * brakeInput;
        else
            return;
        rb.AddForceAtPosition(lastBrakeForce, ForcePoint(frame, groundCheck));
    }

    // ---- Visuals and sound (E, F) ----

    public void tireVisuals()
    {
        var spin = TireMeshes;
        if (spin.Length > 0)
        {
            // Every wheel turns by the same angle this frame.
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, carVelocity.Z * MathX.Deg2Rad);
            for (int i = 0; i < spin.Length; i++)
            {
                var tire = spin[i];
                if (tire == null)
                    continue;
                // About its own right axis through its own position: a local rotation about x.
                tire.LocalRotation = Quaternion.Normalize(tire.LocalRotation * roll);
            }
        }

        var turn = TurnTires;
        if (turn.Length == 0)
            return;
        bool obstacle = sensorScript != null && sensorScript.obstacleInPath;
        float w = obstacle ? -sensorScript!.turnmultiplyer : TurnAI;
        float steer = MathF.Min(desiredTurning, TurnAngle) * w;
        for (int i = 0; i < turn.Length; i++)
        {
            var tire = turn[i];
            if (tire == null)
                continue;
            var euler = tire.LocalEulerAngles;
            var goal = MathX.Euler(euler.X, steer, euler.Z);
            tire.LocalRotation = Quaternion.Slerp(tire.LocalRotation, goal, slerpTime);
        }
    }

    public void audioControl()
    {
        var sounds = engineSounds;
        if (sounds.Length < 2)
            return;
        var skid = sounds[1];
        if (skid != null)
        {
            skid.Mute = !(grounded && MathF.Abs(carVelocity.X) > SkidEnable - 0.1f);
            skid.Pitch = 1f;
        }
        float pitch = 2f * engineCurve.Evaluate(curveVelocity);
        if (sounds[0] != null)
            sounds[0].Pitch = pitch;
        if (sounds.Length != 2 && sounds[2] != null)
            sounds[2].Pitch = pitch;
    }

    // ---- Helpers ----

    internal void ApplyAirborne()
    {
        grounded = false;
        lastDriveForce = lastTurnTorque = lastGripForce = lastBrakeForce = Vector3.Zero;
        if (rb == null)
            return;
        rb.Drag = 0.1f;
        if (CenterOfMass != null)
            rb.CenterOfMass = CenterOfMass.Transform.LocalPosition;
        if (!airDrag)
            rb.AngularDrag = 0.1f;
    }

    /// <summary>A quarter of the summed x and z of the wheel objects (two levels above each spinning mesh), at height 0.</summary>
    internal static Vector3 GroundCenterOfMass(Transform[] tireMeshes)
    {
        float x = 0f, z = 0f;
        for (int i = 0; i < tireMeshes.Length; i++)
        {
            var wheel = tireMeshes[i]?.Parent?.Parent;
            if (wheel == null)
                continue;
            x += wheel.LocalPosition.X;
            z += wheel.LocalPosition.Z;
        }
        return new Vector3(0.25f * x, 0f, 0.25f * z);
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (near) zero.</summary>
    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float product = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (product < MinAngleProduct)
            return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / product, -1f, 1f);
        return MathF.Acos(cos) * MathX.Rad2Deg;
    }

    /// <summary>The body's physics pose (see <see cref="BodyFrame"/>).</summary>
    internal BodyFrame Frame => inStep ? stepFrame : new(rb, Transform);

    private BodyFrame stepFrame;
    private Vector3 stepGroundPoint;
    private bool inStep;

    private Vector3 ForcePoint(in BodyFrame frame, SceneObject? point)
    {
        if (point == null)
            return rb!.WorldCenterOfMass;
        return inStep && ReferenceEquals(point, groundCheck) ? stepGroundPoint : frame.PointOf(point.Transform);
    }

    private float PhysicsGravityY() => Host.Physics.Gravity.Y;

    private bool TryGetReverse(out ReverseWhenStuck reverse)
    {
        reverse = GetComponent<ReverseWhenStuck>()!;
        return reverse != null;
    }
}
