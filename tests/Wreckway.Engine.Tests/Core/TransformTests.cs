/*
 * Checks Transform and the Euler helpers in MathX: angle conversion, axis directions, world and
 * local mapping, reparenting and look-at. Geometric results are compared within a tolerance, while
 * tests of faster or cached paths compare exactly against a plain calculation. Those tests change
 * a transform or something above it and read again, so a cached value kept too long shows up.
 * Random inputs use fixed seeds, so a failure can be repeated.
 */
using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly GameHost host = new() { RethrowErrors = true };

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A NaN in either vector fails as well, because the distance is then NaN and the comparison is
    /// false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. For unit
    /// quaternions the limit allows about half a degree of difference.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows stay within 0 to 360 degrees and keep pitch away from 90 and 270, where the angles
    /// are no longer unique. 350 must come back as 350, not -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 0f, 300f)]
    [InlineData(300f, 359f, 179f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var angles = MathX.ToEuler(MathX.Euler(x, y, z));
        Near(new Vector3(x, y, z), angles, 1e-2f);
    }

    /// <summary>
    /// At pitch 90 or 270, yaw and roll turn about the same axis, so many angle pairs describe one
    /// rotation. The test therefore converts back and compares rotations, not angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(270f, 10f, 0f)]
    public void Euler_angles_at_gimbal_lock_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        SameRotation(q, MathX.Euler(MathX.ToEuler(q)));
    }

    [Fact]
    public void Positive_yaw_turns_forward_towards_right_and_axes_follow_rotation()
    {
        var t = new SceneObject("car").Transform;
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
        // Pitch 90 tips the nose down (positive x rotation turns forward towards -y).
        t.EulerAngles = new Vector3(90f, 0f, 0f);
        Near(-Vector3.UnitY, t.Forward);
    }

    /// <summary>
    /// The parent doubles, turns +z to +x and shifts by 10. The child's local (0, 0, 1) thus
    /// becomes x = 10 + 2 = 12, and the point half a unit ahead of it x = 10 + 2 * 1.5 = 13.
    /// </summary>
    [Fact]
    public void Points_and_directions_go_through_the_whole_hierarchy_and_back()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0f, 0f, 1f);

        Near(new Vector3(12f, 0f, 0f), child.Position);
        Near(new Vector3(13f, 0f, 0f), child.TransformPoint(new Vector3(0f, 0f, 0.5f)));
        Near(new Vector3(0f, 0f, 0.5f), child.InverseTransformPoint(new Vector3(13f, 0f, 0f)));
        // A direction ignores scale and stays one unit long; a vector takes the parent's scale of
        // 2.
        Near(Vector3.UnitX, child.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2f, 0f, 0f), child.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, child.InverseTransformDirection(Vector3.UnitX));
    }

    /// <summary>
    /// Compares LocalMatrix with the three-matrix product over 2000 poses per seed. The rule is
    /// identical bits, so any rearranged arithmetic that rounds differently fails.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_local_matrix_is_bit_for_bit_the_product_of_scale_rotation_and_translation(int seed)
    {
        var random = new Random(seed);
        float[] odd = [0f, -0f, 1f, -1f, 1e-30f, -2.5f, 1e30f, float.NaN, float.PositiveInfinity];
        // About a third of the values come from the odd list: signed zeros, extremes, NaN and
        // infinity. The others lie between -100 and 100.
        float Pick() => random.Next(3) == 0 ? odd[random.Next(odd.Length)] : (random.NextSingle() - 0.5f) * 200f;
        for (int i = 0; i < 2000; i++)
        {
            var position = new Vector3(Pick(), Pick(), Pick());
            var scale = new Vector3(Pick(), Pick(), Pick());
            // Rotations about one axis give exact zeros in the matrix, the case the products turn into +0.
            var rotation = (i % 4) switch
            {
                0 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Pick()),
                1 => Quaternion.Normalize(new Quaternion(Pick(), Pick(), Pick(), Pick())),
                2 => new Quaternion(Pick(), Pick(), Pick(), Pick()),
                _ => Quaternion.Identity,
            };
            // The order matters: System.Numerics multiplies row vectors from the left, so this
            // scales first, then rotates, then translates.
            var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            var actual = Transform.LocalMatrix(position, rotation, scale);
            for (int r = 0; r < 4; r++)
            {
                // Bits are compared because == would accept -0 for +0 and reject two equal NaNs.
                for (int c = 0; c < 4; c++)
                    Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]), $"[{r},{c}] {expected[r, c]} vs {actual[r, c]} for {position} {rotation} {scale}");
            }
        }
    }

    /// <summary>
    /// Each row moves the transform in a different way, including through an ancestor two levels
    /// up, and the inverse must follow.
    /// </summary>
    [Theory]
    [InlineData("own position")]
    [InlineData("own rotation")]
    [InlineData("own scale")]
    [InlineData("grandparent pose")]
    [InlineData("new parent")]
    [InlineData("no parent")]
    public void The_inverse_follows_every_change_that_moves_the_transform(string change)
    {
        var grandparent = new SceneObject("grandparent").Transform;
        grandparent.Position = new Vector3(3f, 0f, 1f);
        var parent = new SceneObject("parent", grandparent).Transform;
        parent.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var other = new SceneObject("other").Transform;
        other.SetPositionAndRotation(new Vector3(-4f, 2f, 0f), MathX.Euler(10f, 0f, 0f));
        var t = new SceneObject("t", parent).Transform;
        t.LocalPosition = new Vector3(0f, 1f, 2f);
        var point = new Vector3(1f, 2f, 3f);
        // Reads the inverse before the change; without this, a cached inverse that is never
        // refreshed could not be noticed.
        Near(point, t.InverseTransformPoint(t.TransformPoint(point)));

        switch (change)
        {
            case "own position": t.LocalPosition = new Vector3(5f, 0f, 0f); break;
            case "own rotation": t.Rotation = MathX.Euler(0f, 0f, 45f); break;
            case "own scale": t.LocalScale = new Vector3(2f, 1f, 0.5f); break;
            case "grandparent pose": grandparent.SetPositionAndRotation(new Vector3(0f, 9f, 0f), MathX.Euler(0f, 90f, 0f)); break;
            // The local values are kept, so the world pose really changes. Keeping the world pose
            // would let an outdated inverse pass.
            case "new parent": t.SetParent(other, keepWorldPose: false); break;
            case "no parent": t.SetParent(null, keepWorldPose: false); break;
        }
        // Inverts the current matrix afresh as the reference; the comparison is exact, not within
        // a tolerance.
        Matrix4x4.Invert(t.LocalToWorld, out var expected);
        Assert.Equal(expected, t.WorldToLocal);
        Near(point, t.InverseTransformPoint(t.TransformPoint(point)));
    }

    [Fact]
    public void A_pose_set_in_one_go_is_the_two_setters_own_bit_for_bit_whatever_moved_above()
    {
        // Two twins under the same parent: the pose goes in one go on one, through the position and
        // rotation setters on the other, after each change above them. A parent inverse kept past a
        // change would put the first twin somewhere else.
        var top = new SceneObject("top").Transform;
        var parent = new SceneObject("parent", top).Transform;
        var other = new SceneObject("other").Transform;
        other.SetPositionAndRotation(new Vector3(40f, -3f, 7f), MathX.Euler(5f, 60f, -20f));
        var once = new SceneObject("once", parent).Transform;
        var twin = new SceneObject("twin", parent).Transform;
        var random = new Random(5);
        // Gives values from -size to size, drawn from the seeded generator.
        float R(float size) => (float)(random.NextDouble() * 2.0 - 1.0) * size;
        for (int i = 0; i < 200; i++)
        {
            // Cycles through five kinds of change above the twins. Since 5 and 3 share no factor,
            // each kind occurs both with and without the extra read below.
            switch (i % 5)
            {
                case 0: top.SetPositionAndRotation(new Vector3(R(300f), R(50f), R(300f)), MathX.Euler(R(180f), R(180f), R(180f))); break;
                case 1: parent.LocalRotation = MathX.Euler(R(90f), R(180f), R(90f)); break;
                // The factors lie between 0.5 and 1.5, so the parent's scale never reaches zero
                // and its matrix can be inverted.
                case 2: parent.LocalScale = new Vector3(1f + R(0.5f), 1f + R(0.5f), 1f + R(0.5f)); break;
                // Swaps the parent between top and other. The step index goes 3, 8, 13 and so on,
                // so keeping the world pose alternates between off and on.
                case 3: parent.SetParent(parent.Parent == top ? other : top, keepWorldPose: i % 2 == 0); break;
                default: parent.LocalPosition = new Vector3(R(10f), R(10f), R(10f)); break;
            }
            // Read in between at times, so the pose lands on a parent whose cache is fresh as well as on one that is not.
            if (i % 3 == 0)
                _ = once.Position;
            var position = new Vector3(R(500f), R(60f), R(500f));
            var rotation = Quaternion.Normalize(new Quaternion(R(1f), R(1f), R(1f), R(1f)));
            once.SetPositionAndRotation(position, rotation);
            twin.Position = position;
            twin.Rotation = rotation;
            // Local values are compared because they are what the setters must work out from the
            // parent's current pose.
            Assert.Equal(Bits(twin.LocalPosition), Bits(once.LocalPosition));
            Assert.Equal(Bits(twin.LocalRotation), Bits(once.LocalRotation));
            // Reading both parts together must match the separate properties to the last bit too.
            once.GetWorldPose(out var worldPosition, out var worldRotation);
            Assert.Equal(Bits(once.Position), Bits(worldPosition));
            Assert.Equal(Bits(once.Rotation), Bits(worldRotation));
        }

    }

    /// <summary>
    /// Turns floats into their raw bits, so signed zeros differ and identical NaNs match.
    /// </summary>
    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    private static (int, int, int, int) Bits(Quaternion q) =>
        (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    /// <summary>
    /// One child moves under a turned, doubled parent with its world pose kept, another with its
    /// local values kept. The first is then detached again and must be back at its starting
    /// position and scale.
    /// </summary>
    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_on_request()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5f, 1f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);

        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(0f, 0f, 4f);
        kept.EulerAngles = new Vector3(0f, 45f, 0f);
        var worldRotation = kept.Rotation;
        kept.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(0f, 0f, 4f), kept.Position);
        SameRotation(worldRotation, kept.Rotation);
        // The parent's scale of 2 is offset by a local scale of 0.5, leaving a world scale of 1.
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);
        Near(Vector3.One, kept.LossyScale);

        var moved = new SceneObject("moved").Transform;
        moved.Position = new Vector3(0f, 0f, 4f);
        moved.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(0f, 0f, 4f), moved.LocalPosition);
        // The local (0, 0, 4) is doubled to 8 and turned towards +x, then moved by the parent's
        // position: (5 + 8, 1, 0).
        Near(new Vector3(13f, 1f, 0f), moved.Position);

        kept.SetParent(null, keepWorldPose: true);
        Near(new Vector3(0f, 0f, 4f), kept.Position);
        Near(Vector3.One, kept.LocalScale);
        // An object without a parent is listed among the scene's roots; one under a parent is not.
        Assert.Contains(kept.Object, host.Scene.Roots);
        Assert.DoesNotContain(moved.Object, host.Scene.Roots);
    }

    /// <summary>
    /// Allowing this would close the hierarchy into a loop. The refused call must also leave the
    /// existing parent link untouched.
    /// </summary>
    [Fact]
    public void A_transform_cannot_go_under_its_own_descendant()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b", a).Transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Equal(a, b.Parent);
    }

    /// <summary>
    /// Offsets cover a slanted view, one straight behind, one nearly vertical and one exactly
    /// vertical, where forward is parallel to up and a plain cross product of the two would be
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 0f, -3f)]
    [InlineData(0f, 5f, 0.001f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(-2f, -1f, 0.5f)]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upright(float x, float y, float z)
    {
        var t = new SceneObject("camera").Transform;
        t.Position = new Vector3(1f, 1f, 1f);
        var target = t.Position + new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        Assert.True(float.IsFinite(t.Rotation.W));
        // Steep views are left out, since up has no clear upright direction there. For (-2, -1,
        // 0.5) the normalized y is about -0.44, so that row is checked: up points upwards and
        // right stays level.
        if (MathF.Abs(Vector3.Normalize(new Vector3(x, y, z)).Y) < 0.99f)
        {
            Assert.True(t.Up.Y > 0f);
            Assert.True(MathF.Abs(t.Right.Y) < 1e-4f);
        }
    }
}
