/*
 * Checks how the car's Sensors component turns ray results into a steering side. Some tests build
 * the sensor array by hand through Fan and call Decide directly, so the expected sum and sign
 * follow from the weights alone. Others run frames of a GameHost, so that the component itself
 * sets each ray's side and weight from the scene. Every test creates its host before the first
 * scene object.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because the scene objects here are created without naming the host they belong to.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SensorsTests
{
    // Five rays: left, centre (entry 1), right, far left, far right.
    private static readonly float[] Sides = [-1f, 0f, 1f, -1f, 1f];

    /// <summary>
    /// Builds a car whose rays are already filled in and runs one decision on it. The weights may
    /// hold at most as many entries as Sides, since each ray takes its side from there.
    /// </summary>
    private static Sensors Fan(float[] weights, float centreNormalX, float previous)
    {
        var sensors = new SceneObject("car").AddComponent<Sensors>();
        // The old side has to be in place before Decide, because a balanced fan keeps it.
        sensors.turnmultiplyer = previous;
        sensors.sensorArray = new Sensors.Sensor[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            // Only a blocked centre ray carries a hit, as only its surface normal decides a side.
            // With centreNormalX -0.5 the normal leans towards -x and the expected result is +1;
            // with 0 the wall is square on and gives no side.
            sensors.sensorArray[i] = new Sensors.Sensor
            {
                weight = weights[i],
                direction = Sides[i],
                hit = i == 1 && weights[i] == 1f ? new RayHit(Vector3.Zero, Vector3.Normalize(new Vector3(centreNormalX, 0, -1)), 1f, null!) : default,
            };
        }
        sensors.Decide();
        return sensors;
    }

    /// <summary>
    /// The sum is each weight times its side. Left and far left blocked give -1 + -1 = -2, so the
    /// sign becomes -1; left and right blocked give -1 + 1 = 0, which leaves the choice to the
    /// centre normal or the previous side.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 1f, 0f, 0f }, 0f, -1f, true, 1f, 1f)] // right ray blocked: steer left
    [InlineData(new[] { 1f, 0f, 0f, 1f, 0f }, 0f, 1f, true, -2f, -1f)] // left rays blocked: steer right
    [InlineData(new[] { 1f, 0f, 1f, 0f, 0f }, 0f, -1f, true, 0f, -1f)] // balanced, centre free: keeps the previous side
    [InlineData(new[] { 1f, 0f, 1f, 0f, 0f }, 0f, 1f, true, 0f, 1f)]
    [InlineData(new[] { 0f, 1f, 0f, 0f, 0f }, -0.5f, -1f, true, 0f, 1f)] // wall facing left: turn left
    [InlineData(new[] { 0f, 1f, 0f, 0f, 0f }, 0.5f, 1f, true, 0f, -1f)] // wall facing right: turn right
    [InlineData(new[] { 0f, 1f, 0f, 0f, 0f }, 0f, -1f, true, 0f, -1f)] // normal square on: unchanged
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f }, 0f, -1f, false, 0f, 1f)] // nothing seen: +1
    public void Side_logic_picks_the_way_to_steer(float[] weights, float centreNormalX, float previous, bool obstacle, float sum, float expected)
    {
        using var host = new GameHost { RethrowErrors = true };
        var sensors = Fan(weights, centreNormalX, previous);
        Assert.Equal(obstacle, sensors.obstacleInPath);
        Assert.Equal(sum, sensors.SensorTurnAmount);
        Assert.Equal(expected, sensors.turnmultiplyer);
    }

    [Fact]
    public void Empty_fan_sees_nothing_and_a_one_ray_fan_never_reads_a_missing_centre()
    {
        using var host = new GameHost { RethrowErrors = true };
        // Starting from -1 shows that the +1 below is set by the decision and is not a leftover.
        var empty = Fan([], 0f, -1f);
        Assert.False(empty.obstacleInPath);
        Assert.Equal(0f, empty.SensorTurnAmount);
        Assert.Equal(1f, empty.turnmultiplyer);
        Assert.Equal(0f, Sensors.SensorValue([]));

        var single = new SceneObject("c").AddComponent<Sensors>();
        single.turnmultiplyer = -1f;
        // One blocked ray with side 0 sums to 0, the case in which the centre entry would be
        // consulted. Index 1 does not exist here, so the previous -1 must survive without an
        // exception.
        single.sensorArray = [new Sensors.Sensor { weight = 1f, direction = 0f }];
        single.Decide();
        Assert.True(single.obstacleInPath);
        Assert.Equal(-1f, single.turnmultiplyer);
    }

    [Fact]
    public void Ray_side_comes_from_the_sensor_point_offset_every_step()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject("car");
        var sensors = car.AddComponent<Sensors>();
        float[] xs = [-0.4f, 0f, 0.4f];
        sensors.sensorArray = new Sensors.Sensor[xs.Length];
        for (int i = 0; i < xs.Length; i++)
        {
            var point = new SceneObject("s" + i, car.Transform);
            point.Transform.LocalPosition = new Vector3(xs[i], 0.3f, 2.2f);
            // Side 5 and weight 1 are deliberately stale: the frame must replace them with the
            // sign of the point's local x and with 0 for a free ray.
            sensors.sensorArray[i] = new Sensors.Sensor { sensorPoint = point, direction = 5f, weight = 1f };
        }
        host.RunFrame(0.02f);
        Assert.Equal([-1f, 0f, 1f], sensors.sensorArray.Select(s => s.direction));
        // Nothing in the world: every ray free again.
        Assert.All(sensors.sensorArray, s => Assert.Equal(0f, s.weight));
        Assert.False(sensors.obstacleInPath);
    }

    [Theory]
    [InlineData("Untagged", "Untagged", 1f)]
    [InlineData("Player", "Untagged", 0f)] // a part of the player's car (a wheel) below its tagged root
    [InlineData("Untagged", "Player", 0f)]
    [InlineData("IgnoreSensor", "Untagged", 0f)] // the road, tagged on its group
    public void Rays_ignore_whatever_sits_under_a_player_or_ignored_tag(string rootTag, string partTag, float weight)
    {
        using var host = new GameHost { RethrowErrors = true };
        var other = new SceneObject("other") { Tag = rootTag };
        other.Transform.Position = new Vector3(0, 0, 5);
        var part = new SceneObject("part", other.Transform) { Tag = partTag };
        // Kinematic and without gravity, the box stays at z = 5. It is 1 deep, so its near face is
        // about 4.5 from the ray's start and inside the sensor length of 10.
        part.Add(new RigidBody { UseGravity = false, IsKinematic = true });
        part.Add(new BoxCollider { Size = new Vector3(2, 2, 1) });

        var car = new SceneObject("car");
        var sensors = car.AddComponent<Sensors>();
        sensors.sensorLength = 10f;
        var point = new SceneObject("centre", car.Transform);
        sensors.sensorArray = [new Sensors.Sensor { sensorPoint = point }];
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        // The hit is recorded for ignored objects too; only the weight drops to 0. This also
        // proves that a 0 comes from the tag and not from a ray that missed.
        Assert.NotNull(sensors.sensorArray[0].hit.Collider);
        Assert.Equal(weight, sensors.sensorArray[0].weight);
        Assert.Equal(weight == 1f, sensors.obstacleInPath);
    }
}
