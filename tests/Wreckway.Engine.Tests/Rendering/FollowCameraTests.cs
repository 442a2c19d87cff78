/*
 * Checks where FollowCamera places itself around a target that stands still, drives, rolls over or
 * is very large. Make builds the car and the rig on a new host, which the test takes over and must
 * dispose. The tests change the car's transform or mesh, run frames, then read the rig's position.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;

namespace Wreckway.Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class FollowCameraTests
{
    private static (GameHost Host, SceneObject Car, FollowCamera Rig) Make(float carYaw = 0f)
    {
        var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject("car");
        car.Transform.EulerAngles = new Vector3(0, carYaw, 0);
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<FollowCamera>();
        rig.Follow = car.Transform;
        rig.LookAt = car.Transform;
        rig.Offset = new Vector3(0, 3, -7);
        rig.LookOffset = Vector3.Zero;
        return (host, car, rig);
    }

    [Theory]
    [InlineData(0f, 0f, -7f)]
    [InlineData(90f, -7f, 0f)]
    [InlineData(180f, 0f, 7f)]
    public void The_rig_starts_behind_and_above_the_target_and_looks_at_it(float yaw, float x, float z)
    {
        // The offset turns with the car's heading: at yaw 90 the car faces +x, so 7 behind becomes
        // x = -7. One frame is enough, so the rig starts in place and does not glide in from
        // elsewhere.
        var (host, car, rig) = Make(yaw);
        using var _ = host;
        host.RunFrame(1f / 60f);
        MeshTests.AssertClose(new Vector3(x, 3, z), rig.Transform.Position, 1e-3f);
        var toCar = Vector3.Normalize(car.Transform.Position - rig.Transform.Position);
        MeshTests.AssertClose(toCar, rig.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void Following_a_steady_target_settles_to_a_steady_lag_without_jitter()
    {
        var (host, car, rig) = Make();
        using var _ = host;
        host.RunFrame(1f / 60f);
        var lags = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            // The car moves a third of a metre before each frame, which is 20 m/s for 4 s.
            car.Transform.Position += new Vector3(0, 0, 20f / 60f);
            host.RunFrame(1f / 60f);
            lags.Add(car.Transform.Position.Z - rig.Transform.Position.Z);
        }
        // Lag grows smoothly to a fixed value: no step reverses direction once settled.
        Assert.Equal(lags[^1], lags[^30], 2);
        for (int i = 1; i < lags.Count; i++)
            Assert.True(lags[i] >= lags[i - 1] - 1e-3f, $"lag shrank at frame {i}");
        // The offset alone accounts for 7; anything above it is the lag from smoothing.
        Assert.True(lags[^1] > 7f);
    }

    [Fact]
    public void A_rolled_or_flipped_target_does_not_swing_the_camera_round()
    {
        var (host, car, rig) = Make();
        using var _ = host;
        host.RunFrame(1f / 60f);
        car.Transform.EulerAngles = new Vector3(0, 0, 180f); // on its roof, same heading
        host.RunFrames(120);
        // Behind the car is z = -7. A heading misread as reversed would carry the camera towards z
        // = +7.
        Assert.True(rig.Transform.Position.Z < -6f, $"camera went to {rig.Transform.Position}");
    }

    [Fact]
    public void The_camera_keeps_out_of_a_large_target()
    {
        var (host, car, rig) = Make();
        using var _ = host;
        var view = car.AddComponent<MeshView>();
        view.Mesh = MeshBuilder.Box(new Vector3(8, 8, 20)); // a bus: 7 m behind is inside it
        rig.Clearance = 0.5f;
        host.RunFrames(5);
        // Half the box's diagonal, about 11.49, is the radius of a sphere round it. With the
        // clearance the camera must be about 11.99 away, although its offset is only 7.62 long.
        float radius = new Vector3(4, 4, 10).Length();
        Assert.True(Vector3.Distance(rig.Transform.Position, car.Transform.Position) >= radius + 0.5f - 1e-3f);
    }
}
