using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>
/// The step skips work on what has not changed since it last looked: static colliders whose transform
/// is untouched, and the release pass while nothing was marked for destruction. These fail if what it
/// keeps goes stale.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class StepBookkeepingTests
{
    [Theory]
    [InlineData("own transform")]
    [InlineData("parent moved")]
    [InlineData("grandparent turned")]
    [InlineData("re-parented")]
    [InlineData("own then parent, one frame")]
    [InlineData("moved away and back, then parent")]
    public void A_static_collider_is_found_where_its_transform_is_after_every_kind_of_move(string how)
    {
        using var host = PhysicsScenes.Host();
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent", grand.Transform);
        var post = new SceneObject("post", parent.Transform);
        post.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        post.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0f, 0f, 30f);
        // Several steps with nothing moving: the collider has been looked at and found in place.
        host.RunFrames(3, 0.02f);
        Assert.True(Hits(host, Vector3.Zero));

        switch (how)
        {
            case "own transform":
                post.Transform.Position = new Vector3(10f, 1f, 0f);
                break;
            case "parent moved":
                parent.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case "grandparent turned":
                // A half turn about y at x = 5 takes the parent, 5 the other way, to x = 10.
                grand.Transform.Position = new Vector3(5f, 0f, 0f);
                grand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                parent.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
                break;
            case "re-parented":
                other.Transform.Position = new Vector3(10f, 0f, 0f);
                post.Transform.SetParent(other.Transform, keepWorldPose: false);
                break;
            case "own then parent, one frame":
                // The post is dirty when its parent moves: the parent's move must still count.
                post.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                parent.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
            case "moved away and back, then parent":
                post.Transform.Position = new Vector3(50f, 1f, 0f);
                _ = post.Transform.Position;
                post.Transform.Position = new Vector3(0f, 1f, 0f);
                host.RunFrame(0.02f);
                parent.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
        }
        host.RunFrame(0.02f);
        Assert.True(Hits(host, new Vector3(10f, 0f, 0f)), "not found where it was moved");
        Assert.False(Hits(host, Vector3.Zero), "still found where it was");

        // And the next move after that one, with steps between.
        host.RunFrames(2, 0.02f);
        post.Transform.Position = new Vector3(-10f, 1f, 0f);
        host.RunFrame(0.02f);
        Assert.True(Hits(host, new Vector3(-10f, 0f, 0f)));
        Assert.False(Hits(host, new Vector3(10f, 0f, 0f)));
    }

    // A ray down onto the top of a post standing at x, z of the point.
    private static bool Hits(GameHost host, Vector3 at) =>
        host.Physics.RayCast(at + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit) && hit.Object.Name == "post";

    [Fact]
    public void A_static_collider_moved_by_hand_stops_a_falling_box_where_it_now_stands()
    {
        // Contacts (not only queries) see the move: the static body itself was placed again.
        using var host = PhysicsScenes.Host();
        var parent = new SceneObject("parent");
        var floor = new SceneObject("floor", parent.Transform);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        host.RunFrames(5, 0.02f);
        parent.Transform.Position = new Vector3(20f, 0f, 0f);
        var box = PhysicsScenes.Box("box", new Vector3(20f, 2f, 0f), Vector3.One);
        host.RunSeconds(2f, 0.02f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    private sealed class Demolisher : Component
    {
        // Step number at which each thing is destroyed, and the counts each step sees before the world steps.
        public readonly List<(int Step, Action Destroy)> Plan = [];
        public readonly List<(int Bodies, int Statics)> Seen = [];
        public PhysicsWorld? World;
        private int step;

        protected internal override void OnPhysicsStep()
        {
            Seen.Add((World!.BodyCount, World.StaticColliderCount));
            foreach (var (at, destroy) in Plan)
            {
                if (at == step)
                    destroy();
            }
            step++;
        }
    }

    [Fact]
    public void Things_destroyed_in_different_steps_of_one_frame_each_leave_before_the_next_step()
    {
        using var host = PhysicsScenes.Host();
        var a = PhysicsScenes.Box("a", new Vector3(0f, 5f, 0f), Vector3.One);
        var b = PhysicsScenes.Box("b", new Vector3(3f, 5f, 0f), Vector3.One);
        var wall = new SceneObject("wall");
        var wallCollider = wall.AddComponent<BoxCollider>();
        var c = PhysicsScenes.Box("c", new Vector3(6f, 5f, 0f), Vector3.One);
        var demolisher = new SceneObject("demolisher").AddComponent<Demolisher>();
        demolisher.World = host.Physics;
        host.RunFrame(0.02f);
        demolisher.Seen.Clear();
        // Steps of the next frame counted from 1 (the first frame's one step was 0); a quiet step between.
        demolisher.Plan.Add((1, () => Component.Destroy(a.Object)));
        demolisher.Plan.Add((2, () => Component.Destroy(wallCollider)));
        demolisher.Plan.Add((4, () => Component.Destroy(c.Object.GetComponent<BoxCollider>()!)));
        demolisher.Plan.Add((4, () => Component.Destroy(b.Object)));
        host.RunFrame(0.1f); // five steps; the frame's end would carry the destruction out anyway
        Assert.Equal([(3, 1), (2, 1), (2, 0), (2, 0), (1, 0)], demolisher.Seen);
        // The box that lost its only collider is still a body.
        Assert.Equal(1, host.Physics.BodyCount);
        Assert.Same(c, host.Physics.Bodies[0]);
    }
}
