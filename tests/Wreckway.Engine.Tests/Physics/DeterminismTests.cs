/*
 * Plays one crowded crash twice, each time in a host of its own, and compares the final poses as
 * text. Crash builds the scene, pushes two carts with the same forces in the same frames and
 * returns the pose string; its host is disposed on return, before the next run starts.
 */
using System.Numerics;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class DeterminismTests
{
    /// <summary>Three jointed carts pushed into each other and a pile of crates on a mesh road; the final poses, exactly.</summary>
    private static string Crash()
    {
        using var host = PhysicsScenes.Host();
        PhysicsScenes.Road(60f);
        var bodies = new List<RigidBody>();
        for (int k = 0; k < 3; k++)
        {
            var (chassis, wheels, _) = JointTests.Cart(20000f, 2000f);
            chassis.Transform.Position = new Vector3(k * 6f - 6f, 1f, k * 0.8f);
            bodies.Add(chassis);
            bodies.AddRange(wheels);
        }
        for (int k = 0; k < 4; k++)
            bodies.Add(PhysicsScenes.Box($"crate{k}", new Vector3(0.3f * k, 3f + 1.1f * k, 6f), Vector3.One, mass: 20f));
        for (int i = 0; i < 200; i++)
        {
            bodies[0].AddForce(new Vector3(6000f, 0f, 0f));
            // Each cart adds its chassis and four wheels, so the chassis sit at 0, 5 and 10; this
            // pushes the third cart back against the first.
            bodies[10].AddForce(new Vector3(-6000f, 0f, 300f));
            host.RunFrame(i % 3 == 0 ? 0.03f : 0.015f);
        }
        // Equal poses prove little if nothing happened, so the scene must show that the cart,
        // which began at x = -6, moved and that the crates fell.
        Assert.True(bodies[0].Position.X > -3f, $"the first cart was pushed into the next: {bodies[0].Position}");
        Assert.True(bodies[^1].Position.Y < 4f, "the crates came down");
        // Positions use the round-trip format, so a difference in the last bit changes the text.
        // There is no tolerance anywhere in the comparison.
        var poses = new System.Text.StringBuilder();
        foreach (var b in bodies)
            poses.Append(b.Position.ToString("R", null)).Append(b.Rotation.ToString()).Append(';');
        return poses.ToString();
    }

    [Fact]
    public void The_same_scene_and_pushes_give_the_same_poses_in_a_rebuilt_world()
    {
        string first = Crash();
        string second = Crash();
        Assert.Equal(first, second);
    }
}
