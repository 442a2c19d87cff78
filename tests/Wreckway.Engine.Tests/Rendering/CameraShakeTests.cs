/*
 * Checks that CameraShake adds a passing offset to the camera without disturbing the pose beneath
 * it. The first test compares the transform with a stored pose before, during and after a shake.
 * The second puts StepRig on the same object, a component that moves on from wherever it finds the
 * transform, so a leftover offset would build up in its Seen field.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public class CameraShakeTests
{
    [Fact]
    public void A_shake_moves_the_camera_then_dies_away_and_gives_the_pose_back_exactly()
    {
        using var host = new GameHost { RethrowErrors = true };
        var cam = new SceneObject(host, "Camera");
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var pose = (cam.Transform.Position, cam.Transform.Rotation);
        var shake = cam.AddComponent<CameraShake>();
        host.RunFrames(2);
        Assert.Equal(pose, (cam.Transform.Position, cam.Transform.Rotation));

        shake.Shake(1f, 0.5f);
        shake.Shake(0.2f, 3f); // a weaker one does not cut a strong one short
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame(1f / 60f);
            most = MathF.Max(most, Vector3.Distance(pose.Position, cam.Transform.Position));
        }
        Assert.InRange(most, 0.05f, shake.MaxOffset * 1.2f);
        // The 20 frames took 0.33 s, so this makes 0.73 s: past the strong shake's 0.5 s but well
        // inside the weaker one's 3 s, which must not take over.
        host.RunSeconds(0.4f);
        Assert.False(shake.IsShaking);
        host.RunFrame(1f / 60f);
        Assert.True(Vector3.Distance(pose.Position, cam.Transform.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(pose.Rotation, cam.Transform.Rotation) > 0.999999f);
    }

    [Fact]
    public void The_rig_underneath_never_sees_the_shake()
    {
        // A rig that moves the camera from where it finds it, as a smoothing rig does.
        using var host = new GameHost { RethrowErrors = true };
        var cam = new SceneObject(host, "Camera");
        var rig = cam.AddComponent<StepRig>();
        var shake = cam.AddComponent<CameraShake>();
        host.RunFrame(1f / 60f);
        shake.Shake(1f, 1f);
        host.RunFrames(30);
        // One unit per late update over 1 + 30 frames gives 31.
        Assert.Equal(31f, rig.Seen.X, 3);
        Assert.Equal(0f, rig.Seen.Y, 3);
    }

    private sealed class StepRig : Component
    {
        public Vector3 Seen;

        protected internal override void OnLateUpdate()
        {
            Seen = Transform.Position + Vector3.UnitX;
            Transform.Position = Seen;
        }
    }
}
