/*
 * Checks that hard hits on a car shake the camera and rumble the gamepad, and that soft hits or a
 * switched-off setting do neither. Two tests call HitVibration directly with a speed change; the
 * last drives a real rigid body into a wall, so the hit has to come from the physics. A recording
 * rumble is installed as the static gamepad instance before each test and removed after it, and
 * its list of calls is what the tests read.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Screens;

[Collection(HostCollection.Name)]
public sealed class VibrationTests : IDisposable
{
    private readonly RecordingRumble rumble = new();

    public VibrationTests() => GamepadRumble.instance = rumble;

    public void Dispose() => GamepadRumble.instance = null;

    [Theory]
    [InlineData(null, 8f, true)] // a fresh install has vibration on
    [InlineData(0, 20f, true)]
    [InlineData(0, 2f, false)] // a nudge is not a hard hit
    [InlineData(1, 20f, false)] // off means neither shake nor rumble
    [InlineData(0, float.NaN, false)]
    public void A_hard_hit_shakes_the_camera_and_rumbles_the_pad_only_while_vibration_is_on(int? vibration, float speedChange, bool felt)
    {
        var prefs = new MemoryPreferences();
        // A null row leaves the key unwritten, which is how a fresh install differs from a stored
        // 0.
        if (vibration is { } v)
            prefs.SetInt(SaveKeys.Vibration, v);
        using var host = new GameHost(prefs) { RethrowErrors = true };
        var cam = new SceneObject(host, "Camera");
        cam.AddComponent<Camera>();
        var shake = cam.AddComponent<CameraShake>();
        var car = new SceneObject(host, "Car").AddComponent<HitVibration>(); // no shake set: the main camera's
        host.RunFrame(1f / 60f);

        car.Hit(speedChange);
        Assert.Equal(felt, shake.IsShaking);
        Assert.Equal(felt ? 1 : 0, rumble.Calls.Count);
        // The strength is read only when a rumble is expected, because in the other rows the list
        // is empty and the index would throw.
        if (felt)
            Assert.InRange(rumble.Calls[0].Strength, 0.35f, 1f);
    }

    [Fact]
    public void Harder_hits_shake_harder_and_longer()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car").AddComponent<HitVibration>();
        // There is no camera in this scene, so the rumble has to work without a shake to drive.
        // The harder hit must reach exactly 1, the full strength.
        car.Hit(5f);
        car.Hit(30f);
        Assert.True(rumble.Calls[1].Strength > rumble.Calls[0].Strength);
        Assert.True(rumble.Calls[1].Seconds > rumble.Calls[0].Seconds);
        Assert.Equal(1f, rumble.Calls[1].Strength);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(1.5f, false)]
    public void A_car_body_driven_into_a_wall_shakes_the_camera_only_when_it_hits_hard(float speed, bool felt)
    {
        using var host = new GameHost { RethrowErrors = true };
        var cam = new SceneObject(host, "Camera");
        cam.AddComponent<Camera>();
        var shake = cam.AddComponent<CameraShake>();
        var wall = new SceneObject(host, "Wall");
        // The wall is 1 thick and centred at 0.5, so its near face is at x = 0. The car's front
        // starts at -2.5, which leaves a gap of 2.5.
        wall.Transform.Position = new System.Numerics.Vector3(0.5f, 0f, 0f);
        wall.AddComponent<Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(1f, 4f, 4f);
        var car = new SceneObject(host, "Car");
        car.Transform.Position = new System.Numerics.Vector3(-3f, 0f, 0f);
        car.AddComponent<Engine.Physics.BoxCollider>().Size = System.Numerics.Vector3.One;
        var body = car.Add(new Engine.Physics.RigidBody { Mass = 12f, UseGravity = false });
        car.AddComponent<HitVibration>();
        host.RunFrame(0.02f);
        body.Velocity = new System.Numerics.Vector3(speed, 0f, 0f);
        bool shook = false;
        // The loop allows 150 frames of 0.02, or 3 seconds. At 1.5 the gap takes about 1.7
        // seconds, so the slow car also has time to arrive, and its missing shake means a soft hit
        // and not a missed one.
        for (int i = 0; i < 150 && !shook; i++)
        {
            host.RunFrame(0.02f);
            shook = shake.IsShaking;
        }
        Assert.Equal(felt, shook);
        // A hard impact must give a single rumble, not one for each frame in contact up to this
        // point.
        Assert.Equal(felt ? 1 : 0, rumble.Calls.Count);
    }
}
