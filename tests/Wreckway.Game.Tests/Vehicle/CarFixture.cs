/*
 * Builds the smallest car the controller can run on and drives its logic by hand. The constructor
 * creates the body, markers, wheels, sounds and sensors first and the controller last, since the
 * controller takes references to them. Step then imposes a velocity and computes the forces, and
 * StepAndDecide puts a decision between two such steps. Neither advances the host.
 */
using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>A bare car body for controller tests: body, markers, four wheel objects with meshes, a target.</summary>
internal sealed class CarFixture
{
    public const float Dt = 0.02f;

    public CarFixture(float mass = 100f, int sounds = 2, bool withSensors = true)
    {
        Car = new SceneObject("car");
        // Engine gravity is off, so only the controller's own forces act on the body.
        Body = Car.Add(new RigidBody { Mass = mass, UseGravity = false });
        var groundCheck = new SceneObject("groundCheck", Car.Transform);
        groundCheck.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        var fricAt = new SceneObject("fricAt", Car.Transform);
        var com = new SceneObject("com", Car.Transform);
        com.Transform.LocalPosition = new Vector3(0, -0.3f, 0.1f);
        var wheels = new SceneObject("wheels", Car.Transform);
        var tires = new Transform[4];
        var holders = new Transform[4];
        Vector3[] at = [new(-1, 0, 1.5f), new(1, 0, 1.5f), new(-1, 0, -1.2f), new(1, 0, -1.2f)];
        for (int i = 0; i < 4; i++)
        {
            var wheel = new SceneObject("wheel" + i, wheels.Transform);
            wheel.Transform.LocalPosition = at[i];
            // The holder between wheel and mesh takes the steer angle while the mesh spins; the
            // first two holders, at z = 1.5, are the steered ones.
            var holder = new SceneObject("holder", wheel.Transform);
            holders[i] = holder.Transform;
            tires[i] = new SceneObject("mesh", holder.Transform).Transform;
        }
        Target = new SceneObject("target").Transform;
        Target.Position = new Vector3(0, 0, 20);
        var engine = new SoundSource[sounds];
        for (int i = 0; i < sounds; i++)
            engine[i] = new SceneObject("sound" + i, Car.Transform).AddComponent<SoundSource>();
        if (withSensors)
            Sensors = Car.AddComponent<Sensors>();
        // The references are set in the initializer, before Add attaches the controller, because
        // it mutes the skid source and sets the centre of mass as it is created. Sensors stays
        // null when the fixture is built without them.
        Controller = Car.Add(new AiCarContrtoller
        {
            groundCheck = groundCheck,
            fricAt = fricAt,
            CenterOfMass = com,
            TargetTransform = Target,
            TireMeshes = tires,
            TurnTires = [holders[0], holders[1]],
            engineSounds = engine,
            sensorScript = Sensors,
        });
    }

    public SceneObject Car { get; }

    public RigidBody Body { get; }

    public AiCarContrtoller Controller { get; }

    public Sensors? Sensors { get; }

    public Transform Target { get; }

    /// <summary>Sets the body's velocity in the car frame and runs the per-step inputs and the four force steps.</summary>
    public void Step(Vector3 localVelocity)
    {
        // Velocity is imposed anew on each call, so forces from an earlier step do not change the
        // speed under test.
        Body.Velocity = Car.Transform.TransformDirection(localVelocity);
        Controller.ComputeInputs(Dt);
        Controller.accelarationLogic();
        Controller.turningLogic();
        Controller.frictionLogic();
        Controller.brakeLogic();
    }

    /// <summary>A frame's decision after a step has measured the velocity.</summary>
    public void StepAndDecide(Vector3 localVelocity)
    {
        // The first step measures the velocity that Decide reads; the second turns the new
        // decision into forces, which are what the tests check.
        Step(localVelocity);
        Controller.Decide();
        Step(localVelocity);
    }
}
