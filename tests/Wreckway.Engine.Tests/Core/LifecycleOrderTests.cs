/*
 * Checks when a component's hooks run: creation, start, physics step, update, late update,
 * disabling and destruction. Each test builds a GameHost, adds small nested components to scene
 * objects, drives frames of chosen length by hand, and compares the recorded calls or clock
 * values. Frame length is part of each expectation, because a physics step needs 0.02 s of
 * accumulated time and shorter frames may run none. The recorder's list and the stopper's switch
 * are static, so tests set them before adding components, whose creation hooks can run inside
 * AddComponent.
 */
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class LifecycleOrderTests
{
    /// <summary>
    /// Logs each hook with the object's name in front, so a single list shows both the order of
    /// hooks and the order of objects within one hook.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so recorders on different objects write to one interleaved list. A test assigns
        /// a fresh list before its first recorder exists, otherwise entries from an earlier test
        /// would remain.
        /// </summary>
        public static List<string> Calls = [];

        protected internal override void OnCreated() => Calls.Add($"{Name}:created");

        protected internal override void OnEnabled() => Calls.Add($"{Name}:enabled");

        protected internal override void BeforeFirstUpdate() => Calls.Add($"{Name}:start");

        protected internal override void OnPhysicsStep() => Calls.Add($"{Name}:step");

        protected internal override void OnUpdate() => Calls.Add($"{Name}:update");

        protected internal override void OnLateUpdate() => Calls.Add($"{Name}:late");

        protected internal override void OnDisabled() => Calls.Add($"{Name}:disabled");

        protected internal override void OnDestroyed() => Calls.Add($"{Name}:destroyed");

        public void Ping() => Calls.Add($"{Name}:ping");
    }

    /// <summary>
    /// Follows one object through three frames of 0.02, 0.01 and 0.01 s and clears the list between
    /// them, so each assertion covers one frame alone. Errors are rethrown, so a failing hook ends
    /// the test instead of being counted.
    /// </summary>
    [Fact]
    public void Hooks_run_in_the_documented_order_through_a_frame_and_destruction()
    {
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.CallLater(nameof(Recorder.Ping), 0f);
        Assert.Equal(["a:created", "a:enabled"], Recorder.Calls);
        Recorder.Calls.Clear();

        // Scheduled before frame 1, so frame 1 is already "a later frame".
        host.RunFrame(0.02f);
        // The 0.02 s frame holds exactly one physics step. Start comes before that step, and the
        // zero-delay call lands between update and late update.
        Assert.Equal(["a:start", "a:step", "a:update", "a:ping", "a:late"], Recorder.Calls);
        Recorder.Calls.Clear();

        // Only 0.01 s has accumulated, half a step, so no step runs here; the start and the
        // delayed call are not repeated either.
        host.RunFrame(0.01f);
        Assert.Equal(["a:update", "a:late"], Recorder.Calls);
        Recorder.Calls.Clear();

        // Destroy only queues the object: it counts as gone at once, but no hook has run yet. The
        // next frame completes the second step (0.01 + 0.01) and still runs update and late update
        // before disabled and destroyed.
        Component.Destroy(obj);
        Assert.Empty(Recorder.Calls);
        Assert.True(SceneObject.IsGone(obj));
        host.RunFrame(0.01f);
        Assert.Equal(["a:step", "a:update", "a:late", "a:disabled", "a:destroyed"], Recorder.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnPhysicsStep() => throw new InvalidOperationException("step");

        protected internal override void OnUpdate() => throw new InvalidOperationException("update");

        protected internal override void OnLateUpdate() => throw new InvalidOperationException("late");
    }

    /// <summary>
    /// Places the throwing component between two recorders, so the "after" entries prove that the
    /// loop goes on past a failure in each of the three hooks. RethrowErrors keeps its default
    /// here, under which errors are caught and counted.
    /// </summary>
    [Fact]
    public void A_hook_that_throws_is_reported_and_the_others_still_run()
    {
        using var host = new GameHost();
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => lines.Add(line));
        Recorder.Calls = [];
        new SceneObject("before").AddComponent<Recorder>();
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("after").AddComponent<Recorder>();
        Recorder.Calls.Clear();

        host.RunFrame(0.02f);
        Assert.Equal(["before:start", "after:start", "before:step", "after:step", "before:update", "after:update", "before:late", "after:late"], Recorder.Calls);
        // One step, one update and one late update fit in the 0.02 s frame, and each threw once.
        Assert.Equal(3, host.CaughtErrors);
        foreach (var (hook, message) in new[] { ("OnPhysicsStep", "step"), ("OnUpdate", "update"), ("OnLateUpdate", "late") })
            Assert.Single(lines, l => l.Contains($"{hook} of Thrower failed: ") && l.Contains(message));

        // With rethrowing on, the first failure leaves RunFrame. Physics comes first in the frame,
        // so the message is "step" and not "update" or "late".
        host.RethrowErrors = true;
        Assert.Equal("step", Assert.Throws<InvalidOperationException>(() => host.RunFrame(0.02f)).Message);
    }

    private sealed class Stopper : Component
    {
        /// <summary>
        /// Names the single place that should throw. It is static because OnCreated runs during
        /// AddComponent, before a test holds an instance on which it could set anything.
        /// </summary>
        public static string Where = "";

        protected internal override void OnCreated() => Stop("created");

        protected internal override void OnUpdate() => Stop("update");

        protected internal override void OnPhysicsStep() => Stop("step");

        public void Later() => Stop("delayed call");

        public System.Collections.IEnumerator Routine()
        {
            yield return null;
            Stop("routine");
        }

        private static void Stop(string where)
        {
            if (Where == where)
                throw new GameStopException("stop in " + where);
        }
    }

    /// <summary>
    /// GameStopException must leave the host even though RethrowErrors is off, and must not be
    /// counted as a caught error. Each row picks one kind of callback; the creation case throws
    /// from AddComponent itself, so adding the component also sits inside the Assert.Throws lambda.
    /// </summary>
    [Theory]
    [InlineData("created")]
    [InlineData("step")]
    [InlineData("update")]
    [InlineData("delayed call")]
    [InlineData("routine")]
    [InlineData("main-thread action")]
    public void A_game_stop_passes_every_hook_guard_where_other_errors_are_caught(string where)
    {
        using var host = new GameHost();
        Stopper.Where = where;
        try
        {
            var e = Assert.Throws<GameStopException>(() =>
            {
                var stopper = new SceneObject("stopper").AddComponent<Stopper>();
                stopper.CallLater(nameof(Stopper.Later), 0f);
                stopper.StartRoutine(stopper.Routine());
                // This name matches none of the stopper's own places, so only the queued action
                // can throw.
                if (where == "main-thread action")
                    host.Dispatcher.Enqueue(() => throw new GameStopException("stop in " + where));
                // Several frames are allowed because the routine yields once before it throws; the
                // loop ends at the first stop.
                for (int i = 0; i < 5; i++)
                    host.RunFrame(0.02f);
            });
            Assert.Equal("stop in " + where, e.Message);
            Assert.Equal(0, host.CaughtErrors);
        }
        finally
        {
            // The switch outlives the test, so it is reset even when an assertion fails.
            Stopper.Where = "";
        }
    }

    /// <summary>
    /// The child is active itself but sits under an inactive parent, so neither adding the
    /// component nor running a frame calls a hook. Activating the parent runs created and enabled
    /// at once, without a frame; deactivating it runs disabled the same way.
    /// </summary>
    [Fact]
    public void Inactive_object_defers_creation_until_activated()
    {
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        host.RunFrame(0.016f);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c:created", "c:enabled"], Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal(["c:created", "c:enabled", "c:disabled"], Recorder.Calls);
    }

    /// <summary>
    /// Each row gives frame lengths and the steps expected in each frame. 0.05 s runs two steps and
    /// carries 0.01 s over, so a further 0.01 s completes a third. 0.5 s would hold 25 steps but
    /// runs five and drops the rest: the following 0.02 s frame runs one step, not five. Zero,
    /// negative and NaN lengths add nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f }, new[] { 1 })]
    [InlineData(new[] { 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0 })]
    [InlineData(new[] { 0.05f, 0.01f }, new[] { 2, 1 })]
    [InlineData(new[] { 0.5f, 0.02f }, new[] { 5, 1 })]
    [InlineData(new[] { 0.0f, -1f, float.NaN }, new[] { 0, 0, 0 })]
    public void Physics_steps_come_from_an_accumulator_with_at_most_five_a_frame(float[] frames, int[] steps)
    {
        using var host = new GameHost { RethrowErrors = true };
        var seen = new List<int>();
        for (int i = 0; i < frames.Length; i++)
        {
            long before = host.Clock.PhysicsStepCount;
            host.RunFrame(frames[i]);
            seen.Add((int)(host.Clock.PhysicsStepCount - before));
        }
        Assert.Equal(steps, seen);
    }

    /// <summary>
    /// Schedules a one-second call from inside a physics step and notes the clock at both ends. Arm
    /// clears itself, so one arming gives one call, and -1 means "not yet".
    /// </summary>
    private sealed class StepTimer : Component
    {
        public bool Arm;
        public double ScheduledAt = -1;
        public double FiredAt = -1;

        public void Fire() => FiredAt = Clock.Time;

        protected internal override void OnPhysicsStep()
        {
            if (!Arm)
                return;
            Arm = false;
            ScheduledAt = Clock.Time;
            CallLater(nameof(Fire), 1f);
        }
    }

    /// <summary>
    /// Guards against a delay being measured from a clock that a stall has pushed apart from the
    /// one that fires it. The stall comes first, ten normal frames follow, and only then is the
    /// timer armed.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.5f)] // a stall: most of it is dropped by the simulation
    [InlineData(3f)]
    public void A_delay_started_in_a_physics_step_keeps_its_length_after_a_stall(float stall)
    {
        using var host = new GameHost { RethrowErrors = true };
        var timer = new SceneObject("timer").AddComponent<StepTimer>();
        host.RunFrame(stall);
        host.RunFrames(10, 0.02f);
        double frameTime = host.Clock.Time;
        timer.Arm = true;
        host.RunFrame(0.02f);
        // Also proves that a step ran in the arming frame, since ScheduledAt would otherwise still
        // be -1.
        Assert.InRange(timer.ScheduledAt, frameTime, frameTime + 0.02 + 1e-6);
        // After 0.9 s the call must still be waiting; another 0.2 s passes the one-second mark. It
        // may fire up to one 0.02 s frame late, never early beyond rounding.
        host.RunSeconds(0.9f, 0.02f);
        Assert.Equal(-1, timer.FiredAt);
        host.RunSeconds(0.2f, 0.02f);
        Assert.InRange(timer.FiredAt - timer.ScheduledAt, 1.0 - 1e-6, 1.02 + 1e-6);
    }

    /// <summary>
    /// Adds a recorder in the middle of a frame, either from the first update or from the first
    /// physics step. The count checks limit it to one spawn.
    /// </summary>
    private sealed class Spawner : Component
    {
        public bool InStep;

        protected internal override void OnUpdate()
        {
            if (!InStep && Clock.FrameCount == 1)
                new SceneObject("late").AddComponent<Recorder>();
        }

        protected internal override void OnPhysicsStep()
        {
            if (InStep && Clock.PhysicsStepCount == 1)
                new SceneObject("late").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// The newcomer misses the update pass that created it, but it is started in time for late
    /// update of the same frame. Its first update comes a frame later.
    /// </summary>
    [Fact]
    public void A_component_added_during_a_frame_starts_before_any_of_its_hooks()
    {
        // Frames shorter than a physics step keep the steps out of these lists.
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        new SceneObject("spawner").AddComponent<Spawner>();
        host.RunFrame(0.004f);
        Assert.Equal(["late:created", "late:enabled", "late:start", "late:late"], Recorder.Calls);
        Recorder.Calls.Clear();
        host.RunFrame(0.004f);
        Assert.Equal(["late:update", "late:late"], Recorder.Calls);
    }

    /// <summary>
    /// A 0.04 s frame holds two steps. The recorder appears during the first, so it is started
    /// between the two and records a single step.
    /// </summary>
    [Fact]
    public void A_component_added_during_a_physics_step_starts_before_the_next_step()
    {
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        new SceneObject("spawner").AddComponent<Spawner>().InStep = true;
        host.RunFrame(0.04f);
        Assert.Equal(["late:created", "late:enabled", "late:start", "late:step", "late:update", "late:late"], Recorder.Calls);
    }

    /// <summary>
    /// Three frames of 0.004 s add up to 0.012 s, below one step. The middle frame leaves no
    /// entries, and the second "enabled" is followed directly by update because the start has
    /// already run.
    /// </summary>
    [Fact]
    public void Disabling_stops_the_hooks_and_enabling_again_does_not_repeat_the_start()
    {
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        var r = new SceneObject("a").AddComponent<Recorder>();
        host.RunFrame(0.004f);
        r.Enabled = false;
        host.RunFrame(0.004f);
        r.Enabled = true;
        host.RunFrame(0.004f);
        Assert.Equal(
            ["a:created", "a:enabled", "a:start", "a:update", "a:late", "a:disabled", "a:enabled", "a:update", "a:late"],
            Recorder.Calls);
    }

    /// <summary>
    /// Created and enabled run when the component is added, but the start stays owed while it is
    /// disabled: the first frame records nothing, and the start runs in the second.
    /// </summary>
    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_first_enabled()
    {
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        var r = new SceneObject("a").AddComponent<Recorder>();
        r.Enabled = false;
        host.RunFrame(0.004f);
        r.Enabled = true;
        host.RunFrame(0.004f);
        Assert.Equal(["a:created", "a:enabled", "a:disabled", "a:enabled", "a:start", "a:update", "a:late"], Recorder.Calls);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_destroying_a_parent_takes_its_children()
    {
        using var host = new GameHost { RethrowErrors = true };
        Recorder.Calls = [];
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        var own = parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        host.RunFrame(0.004f);
        Recorder.Calls.Clear();

        Component.Destroy(own);
        // Lookups skip the component as soon as it is queued, although its update and late update
        // still run in the coming frame.
        Assert.Null(parent.GetComponent<Recorder>());
        host.RunFrame(0.004f);
        Assert.Equal(["p:update", "c:update", "p:late", "c:late", "p:disabled", "p:destroyed"], Recorder.Calls);
        Assert.False(parent.IsDestroyed);
        Recorder.Calls.Clear();

        // The delay of 0.006 s is not reached after one 0.004 s frame but is after two. The parent
        // has lost its recorder, so only the child's entries show the destruction passing down.
        Component.Destroy(parent, 0.006f);
        host.RunFrame(0.004f);
        Assert.False(child.IsDestroyed);
        Recorder.Calls.Clear();
        host.RunFrame(0.004f);
        Assert.Equal(["c:update", "c:late", "c:disabled", "c:destroyed"], Recorder.Calls);
        Assert.True(SceneObject.IsGone(child));
        Assert.Empty(host.Scene.Roots);
    }
}
