/*
 * Checks how FollowCamera reacts to what stands between it and its target: static geometry draws
 * the camera closer, while a physics body is hidden instead. Two of the tests start from Make,
 * which hands back a live host that the test must dispose; the third builds its own rig around a
 * marker on a physics body. Scene changes reach the rig only when a frame runs, so the asserts
 * come after a RunFrame, RunFrames or RunSeconds call.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tests.Physics;

namespace Wreckway.Engine.Tests.Rendering;

/// <summary>The follow camera against what comes between it and the car.</summary>
[Collection(HostCollection.Name)]
public sealed class CameraPullInTests
{
    private const int RoadLayer = 9;

    private static (GameHost Host, SceneObject Car, FollowCamera Rig) Make()
    {
        var host = PhysicsScenes.Host();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1, 0);
        var cam = new SceneObject("cam");
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<FollowCamera>();
        rig.Follow = car.Transform;
        rig.LookAt = car.Transform;
        rig.Offset = new Vector3(0, 3, -9);
        rig.LookOffset = Vector3.Zero;
        rig.SeeThroughLayers = 1 << RoadLayer;
        return (host, car, rig);
    }

    /// <summary>
    /// The box is centred at y = 2, so Wall(-4f) covers y -1 to 5 and z -4.25 to -3.75. It cuts the
    /// line from the car at (0, 1, 0) to the free camera at (0, 4, -9), which passes z = -4 at y
    /// 2.33.
    /// </summary>
    private static SceneObject Wall(float z, int layer = 0)
    {
        var wall = new SceneObject("wall") { Layer = layer };
        wall.Transform.Position = new Vector3(0, 2, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 0.5f);
        return wall;
    }

    private static float Distance(SceneObject car, FollowCamera rig) => Vector3.Distance(car.Transform.Position, rig.Transform.Position);

    [Fact]
    public void A_wall_between_car_and_camera_pulls_the_camera_in_front_of_it_at_once_and_it_eases_back_when_gone()
    {
        var (host, car, rig) = Make();
        using var _ = host;
        host.RunFrame(1f / 60f);
        // With nothing in the way the offset (0, 3, -9) gives a distance of sqrt(90), about 9.49.
        float free = Distance(car, rig);
        Assert.False(rig.PulledIn);
        Assert.InRange(free, 9f, 10f);

        var wall = Wall(-4f);
        host.RunFrame(1f / 60f);
        Assert.True(rig.PulledIn);
        Assert.True(rig.Transform.Position.Z > -4f + 0.25f, $"camera in front of the wall: {rig.Transform.Position}");
        Assert.InRange(Distance(car, rig), rig.MinDistance, 4.5f);

        Component.Destroy(wall);
        host.RunFrame(1f / 60f);
        float next = Distance(car, rig);
        // PulledIn tells whether something blocks the view now, so it is already false while the
        // camera is still easing back out.
        Assert.False(rig.PulledIn);
        Assert.True(next < free - 0.5f, "no jump straight back out");
        host.RunSeconds(3f);
        Assert.Equal(free, Distance(car, rig), 0.05f);
    }

    [Fact]
    public void The_road_layer_and_bodies_do_not_pull_the_camera_in_and_a_body_between_is_hidden()
    {
        var (host, car, rig) = Make();
        using var _ = host;
        Wall(-4f, RoadLayer);
        // The box spans y 1.5 to 2.9 and z -7 to -3, across the sight line, which is at y 2.67
        // where z is -5. Without gravity it stays there.
        var rival = PhysicsScenes.Box("rival", new Vector3(0, 2.2f, -5f), new Vector3(2, 1.4f, 4));
        rival.UseGravity = false;
        var look = rival.Object.AddComponent<MeshView>();
        look.Mesh = MeshBuilder.Box(Vector3.One);
        host.RunFrame(1f / 60f);
        Assert.False(rig.PulledIn);
        Assert.InRange(Distance(car, rig), 9f, 10f);
        Assert.False(look.Visible);
        Assert.Equal(1, rig.SkippedBodies);

        rival.Object.Transform.Position = new Vector3(20, 2.2f, -5f);
        host.RunFrame(1f / 60f);
        Assert.True(look.Visible);
        Assert.Equal(0, rig.SkippedBodies);
    }

    [Fact]
    public void The_followed_cars_own_body_is_never_hidden_when_the_target_is_a_marker_on_it()
    {
        using var host = PhysicsScenes.Host();
        var body = PhysicsScenes.Box("car", new Vector3(0, 1, 0), new Vector3(2, 1.4f, 4));
        body.UseGravity = false;
        var look = body.Object.AddComponent<MeshView>();
        look.Mesh = MeshBuilder.Box(new Vector3(2, 1.4f, 4));
        // The marker ends up at (0, 1.5, 1.5), inside the car's own box, so a line from it to the
        // camera has to leave through that box.
        var marker = new SceneObject("camera target", body.Transform);
        marker.Transform.LocalPosition = new Vector3(0, 0.5f, 1.5f);
        var rig = new SceneObject("cam").AddComponent<FollowCamera>();
        rig.Follow = marker.Transform;
        rig.LookAt = marker.Transform;
        rig.Offset = new Vector3(0, 3, -9);
        host.RunFrames(3);
        Assert.True(look.Visible);
        Assert.Equal(0, rig.SkippedBodies);
        Assert.False(rig.PulledIn);
    }
}
