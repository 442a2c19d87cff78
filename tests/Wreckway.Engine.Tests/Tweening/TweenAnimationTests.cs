/*
 * Drives the TweenAnimation component through a GameHost with fixed quarter-second frames and
 * reads the result from the object's Transform. The component begins its tween in the first frame
 * it is active, so movement shows one frame later and every expected value counts from there. The
 * tests cover pausing against disabling, the end of the tween with its object, and a start that
 * must not allocate.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Tweening;

namespace Wreckway.Engine.Tests.Tweening;

[Collection(HostCollection.Name)]
public sealed class TweenAnimationTests
{
    [Fact]
    public void A_prop_animation_loops_pauses_holds_while_disabled_and_resumes()
    {
        using var host = new GameHost { RethrowErrors = true };
        var prop = new SceneObject("buoy");
        prop.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var anim = prop.AddComponent<TweenAnimation>();
        anim.Kind = TweenAnimationKind.Move;
        anim.Amount = new Vector3(0f, 2f, 0f);
        anim.Duration = 1f;
        anim.LoopKind = LoopKind.Yoyo;

        // Started before the first update at t = 0.25 s; yoyo legs of 1 s between y = 1 and 3.
        host.RunFrames(2, 0.25f);
        Assert.Equal(1.5f, prop.Transform.LocalPosition.Y, 4);
        // Four more frames bring the tween to 1.25 s, a quarter into the way back: 3 - 0.25 x 2 =
        // 2.5.
        host.RunFrames(4, 0.25f);
        Assert.Equal(2.5f, prop.Transform.LocalPosition.Y, 4);
        Assert.True(anim.IsPlaying);

        anim.Pause();
        host.RunFrames(3, 0.25f);
        Assert.Equal(2.5f, prop.Transform.LocalPosition.Y, 4);
        // Re-enabling does not undo a pause.
        anim.Enabled = false;
        anim.Enabled = true;
        host.RunFrames(1, 0.25f);
        Assert.Equal(2.5f, prop.Transform.LocalPosition.Y, 4);

        anim.Play();
        // The paused frames added no time, so this one reaches 1.5 s, halfway down. A restart
        // would show y = 1 or a new leg upwards instead.
        host.RunFrames(1, 0.25f);
        Assert.Equal(2f, prop.Transform.LocalPosition.Y, 4);

        anim.Enabled = false;
        host.RunFrames(2, 0.25f);
        Assert.Equal(2f, prop.Transform.LocalPosition.Y, 4);
        anim.Enabled = true;
        // Disabling held the time at 1.5 s without a pause, so enabling alone is enough to go on
        // to 1.75 s.
        host.RunFrames(1, 0.25f);
        Assert.Equal(1.5f, prop.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_rotation_turns_a_full_circle_and_dies_with_its_object()
    {
        using var host = new GameHost { RethrowErrors = true };
        var fan = new SceneObject("fan");
        // Kind and the loop settings keep their defaults, so this also pins those: a rotation that
        // goes on after its first cycle.
        var anim = fan.AddComponent<TweenAnimation>();
        anim.Amount = new Vector3(0f, 360f, 0f);
        anim.Duration = 1f;

        // Positive yaw turns forward (z) towards right (x).
        host.RunFrames(2, 0.25f);
        AssertNear(Vector3.UnitX, fan.Transform.Forward);
        host.RunFrames(1, 0.25f);
        AssertNear(-Vector3.UnitZ, fan.Transform.Forward);
        host.RunFrames(2, 0.25f);
        AssertNear(Vector3.UnitZ, fan.Transform.Forward);
        // A whole 1 s cycle has run by now, and the tween is still active because it loops.
        Assert.Equal(1, host.Tweens.ActiveCount);

        Component.Destroy(fan);
        host.RunFrames(1, 0.25f);
        Assert.Equal(0, host.Tweens.ActiveCount);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(TweenAnimationKind.Move)]
    [InlineData(TweenAnimationKind.Scale)]
    [InlineData(TweenAnimationKind.Rotate)]
    public void An_animation_that_begins_mid_race_takes_nothing_from_the_heap_and_still_moves(TweenAnimationKind kind)
    {
        using var host = new GameHost { RethrowErrors = true };
        // Builds a configured object and switches it off, so its animation cannot begin until the
        // test activates it.
        SceneObject Prop(string name)
        {
            var o = new SceneObject(name);
            var a = o.AddComponent<TweenAnimation>();
            a.Kind = kind;
            a.Amount = kind == TweenAnimationKind.Scale ? new Vector3(2f, 2f, 2f) : new Vector3(0f, 90f, 0f);
            a.Duration = 1f;
            o.SetActive(false);
            return o;
        }
        var first = Prop("first");
        var second = Prop("second");
        host.RunFrames(2, 0.25f);
        // The first one's start runs the shared paths once (the accessors' delegates, the run lists).
        first.SetActive(true);
        host.RunFrames(2, 0.25f);

        second.SetActive(true);
        var anim = second.GetComponent<TweenAnimation>()!;
        // Activation and the component lookup stay outside the measured span. What is counted is
        // this thread's allocation in the one frame in which the second animation begins its
        // tween.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame(0.25f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(anim.IsPlaying);
        host.RunFrame(0.25f);
        // Linear: a quarter of the first cycle, one frame after the frame it began in.
        var t = second.Transform;
        switch (kind)
        {
            case TweenAnimationKind.Move:
                Assert.Equal(22.5f, t.LocalPosition.Y, 3);
                break;
            case TweenAnimationKind.Scale:
                // Scale goes from 1 to 2, so the amount is not an offset: 1 + 0.25 x 1 = 1.25,
                // where adding 2 would give 1.5.
                Assert.Equal(1.25f, t.LocalScale.X, 3);
                break;
            default:
                Assert.Equal(22.5f, t.LocalEulerAngles.Y, 2);
                break;
        }
    }
}
