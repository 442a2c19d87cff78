/*
 * Tests the calls a component schedules by method name: CallLater, CallRepeating, CancelCalls and
 * IsCallPending. The main theory feeds small text scripts to a Probe component, which turns each
 * command into one of those calls and records every method run together with its frame number. The
 * other tests cover what scripts can't express: disabling and destruction, heap use, cancelled
 * calls, and how a name is resolved to a method. Frame numbers follow from the fixed frame length,
 * so with 0.25 s frames a delay of 0.5 falls due in frame 2.
 */
using System.Globalization;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Scheduling;

[Collection(HostCollection.Name)]
public sealed class DelayedCallTests
{
    /// <summary>
    /// Each script line is one command, run before the first frame or, with an "@N" prefix, from a
    /// frame hook in frame N: "later M DELAY", "repeat M DELAY PERIOD", "cancel [M]".
    /// The result lists every call as "method@frame".
    /// </summary>
    [Theory]
    [InlineData("delay 0 before the first frame runs in frame 1", "later A 0", 3, 0.25f, "A@1")]
    [InlineData("delay 0 from a frame hook waits for a later frame", "@1 later A 0", 3, 0.25f, "A@2")]
    [InlineData("due calls run in time order", "later A 0.6; later B 0.3", 1, 1f, "B@1 A@1")]
    [InlineData("equal times run in the order scheduled", "later B 0.5; later A 0.5; later C 0.5", 1, 1f, "B@1 A@1 C@1")]
    [InlineData("each call waits for its own time", "later A 0.5; later B 0.75", 4, 0.25f, "A@2 B@3")]
    [InlineData("cancel all", "later A 0.5; repeat B 0 0.25; cancel", 4, 0.25f, "")]
    [InlineData("cancel by name keeps the others", "later A 0.5; later B 0.5; later A 0.75; cancel A", 4, 0.25f, "B@2")]
    [InlineData("frame hooks run before the calls due in that frame", "later A 0.5; @2 cancel A", 3, 0.25f, "")]
    [InlineData("cancel from a frame hook before the call is due", "later A 0.75; @2 cancel A", 4, 0.25f, "")]
    [InlineData("a call may cancel one due in the same frame", "later CancelB 0.25; later B 0.5", 1, 1f, "CancelB@1")]
    [InlineData("repeating: first delay, then every period", "repeat A 0.5 1", 10, 0.25f, "A@2 A@6 A@10")]
    [InlineData("repeating with period 0 runs every frame", "repeat A 0 0", 3, 0.25f, "A@1 A@2 A@3")]
    [InlineData("a short period runs once a frame and catches up", "repeat A 0 0.1", 3, 0.25f, "A@1 A@2 A@3")]
    [InlineData("repeats due together run in the order they were re-armed", "repeat A 0 0.5; repeat B 0.75 0.75", 6, 0.25f, "A@1 A@2 B@3 A@4 B@6 A@6")]
    [InlineData("a repeat cancelled by name stops", "repeat A 0 0.25; @3 cancel A", 5, 0.25f, "A@1 A@2")]
    [InlineData("a negative delay counts as 0", "later A -1; later B 0", 2, 0.25f, "A@1 B@1")]
    [InlineData("a NaN delay counts as 0 and holds up nothing", "later A NaN; later B 0.25", 2, 0.25f, "A@1 B@1")]
    [InlineData("a NaN period counts as 0", "repeat A 0 NaN; later B 0.5", 3, 0.25f, "A@1 A@2 B@2 A@3")]
    [InlineData("an endless delay never comes and holds up nothing", "later A Infinity; later B 0.25", 2, 0.25f, "B@1")]
    public void Delayed_calls_follow_the_rules(string rule, string script, int frames, float dt, string expected)
    {
        using var host = new GameHost { RethrowErrors = true };
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // Trimming matters as well as splitting: the piece after a semicolon starts with a space,
        // which would hide its "@" from the check below.
        foreach (var line in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith('@'))
            {
                int space = line.IndexOf(' ');
                probe.Scripted.Add((long.Parse(line[1..space], CultureInfo.InvariantCulture), line[(space + 1)..]));
            }
            else
            {
                // Runs at once, in frame 0, so these calls are queued in script order before time
                // has moved.
                probe.Execute(line);
            }
        }
        // A repeat is re-armed from its due time, not from the time it ran. For "repeat A 0 0.5;
        // repeat B 0.75 0.75" at 0.25 s a frame, A is due at 0, 0.5, 1 and 1.5 (frames 1, 2, 4, 6)
        // and B at 0.75 and 1.5 (frames 3, 6). Both meet at 1.5, where B goes first because it was
        // re-armed in frame 3 and A in frame 4.
        host.RunFrames(frames, dt);
        Assert.True(expected == string.Join(' ', probe.Calls), $"{rule}: expected '{expected}', got '{string.Join(' ', probe.Calls)}'");
    }

    [Fact]
    public void Pending_calls_are_reported_by_name_and_die_with_their_component_not_with_disabling()
    {
        using var host = new GameHost { RethrowErrors = true };
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.CallLater("A", 0.5f);
        probe.CallRepeating("B", 0f, 0.25f);
        Assert.True(probe.IsCallPending());
        Assert.True(probe.IsCallPending("A"));
        Assert.False(probe.IsCallPending("C"));

        // Disabling stops neither call. In frame 2 B comes before A because its second run was due
        // at 0.25 and A's at 0.5.
        probe.Enabled = false;
        host.RunFrames(2, 0.25f);
        Assert.Equal(["B@1", "B@2", "A@2"], probe.Calls);
        Assert.False(probe.IsCallPending("A"));
        Assert.True(probe.IsCallPending("B"));

        // Destruction happens at the end of the frame: the call due in that frame still runs.
        Component.Destroy(probe);
        host.RunFrames(3, 0.25f);
        Assert.Equal(["B@1", "B@2", "A@2", "B@3"], probe.Calls);
        Assert.Equal(0, host.Scheduler.PendingCount);
    }

    [Fact]
    public void A_destroyed_component_schedules_nothing_and_its_cancel_touches_no_other_call()
    {
        using var host = new GameHost { RethrowErrors = true };
        var gone = new SceneObject("gone").AddComponent<Probe>();
        var live = new SceneObject("live").AddComponent<Probe>();
        Component.Destroy(gone);
        // Destruction takes effect at the end of a frame, so one has to pass before the reference
        // is stale.
        host.RunFrame(0.25f);

        // A stale reference keeps being used after the component went.
        gone.CallLater("A", 0f);
        Assert.False(gone.IsCallPending());
        host.RunFrame(0.25f);
        // Scheduled at 0.5 s, so due at 0.75 s, in frame 3. The cancel through the destroyed
        // component comes while this call is pending and must leave it alone.
        live.CallLater("B", 0.25f);
        gone.CancelCalls();
        host.RunFrames(2, 0.25f);
        Assert.Empty(gone.Calls);
        Assert.Equal(["B@3"], live.Calls);
    }

    [Fact]
    public void A_components_first_call_takes_no_heap_and_a_destroyed_ones_list_serves_the_next()
    {
        using var host = new GameHost { RethrowErrors = true };
        var warm = new SceneObject("warm").AddComponent<Probe>();
        // Both names used in the measured loops are scheduled here first, so any cost of their
        // first use falls outside the measurement.
        warm.CallLater("A", 0f);
        warm.CallLater("B", 0f);
        var fresh = new Probe[90];
        for (int i = 0; i < fresh.Length; i++)
            fresh[i] = new SceneObject($"p{i}").AddComponent<Probe>();
        host.RunFrame(0.25f);

        // More components than the scheduler starts with lists for: the later ones take the lists the
        // destroyed gave back. (The warm one schedules first, so the path itself has run once since the frame.)
        warm.CallLater("A", 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
            fresh[i].CallLater("A", 0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int i = 0; i < 30; i++)
            Component.Destroy(fresh[i]);
        // This frame first runs the 60 pending calls (hence "A@2" even for the destroyed probes)
        // and then removes the 30 components. That returns as many lists as the 30 remaining
        // probes need.
        host.RunFrame(0.25f);
        // Read again because the frame itself allocates: each recorded call builds a string.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 60; i < fresh.Length; i++)
            fresh[i].CallLater("B", 0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A destroyed component schedules nothing more, and a list carries no call into its new owner.
        fresh[0].CallLater("C", 0f);
        fresh[31].CallLater("C", 0.25f);
        fresh[31].CancelCalls();
        host.RunFrames(2, 0.25f);
        Assert.All(fresh[..60], p => Assert.Equal(["A@2"], p.Calls));
        Assert.All(fresh[60..], p => Assert.Equal(["B@3"], p.Calls));
        Assert.All(fresh, p => Assert.False(p.IsCallPending()));
    }

    [Fact]
    public void Cancelled_calls_stop_counting_at_once_and_do_not_pile_up_in_the_queue()
    {
        using var host = new GameHost { RethrowErrors = true };
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // The one call that should survive. Five rounds and three more frames of 0.1 s reach 0.8
        // s, and frame 8 is the first at or past 0.75 s.
        probe.CallLater("B", 0.75f);
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 100; i++)
                probe.CallLater("A", 1000f);
            host.RunFrame(0.1f);
            probe.CancelCalls("A");
            // Checked right after the cancel, with no frame between: the 100 calls must leave the
            // count at once, although their time is 1000 s away.
            Assert.Equal(1, host.Scheduler.PendingCount);
        }
        host.RunFrames(3, 0.1f);
        Assert.Equal(["B@8"], probe.Calls);
        Assert.Equal(0, host.Scheduler.PendingCount);
    }

    [Fact]
    public void An_unknown_method_name_logs_exactly_one_error_naming_type_and_method()
    {
        using var host = new GameHost { RethrowErrors = true };
        var errors = new List<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
                errors.Add(line);
        });
        // This component type is used by this test alone, so no other test can have reported its
        // missing method earlier.
        var target = new SceneObject("x").AddComponent<OnlyForUnknownNames>();
        target.CallLater("Missing", 0f);
        target.CallLater("Missing", 1f);
        target.CallRepeating("Missing", 0f, 1f);
        host.RunFrames(3, 0.5f);
        // Three attempts, including a repeating one, must give a single error, and none of them
        // may stay pending.
        var line = Assert.Single(errors);
        Assert.Contains(nameof(OnlyForUnknownNames), line);
        Assert.Contains("'Missing'", line);
        Assert.False(target.IsCallPending());
    }

    [Fact]
    public void A_call_by_name_reaches_a_base_class_private_method_a_virtual_override_and_a_method_with_a_result()
    {
        using var host = new GameHost { RethrowErrors = true };
        var derived = new SceneObject("derived").AddComponent<DerivedTarget>();
        var plain = new SceneObject("plain").AddComponent<BaseTarget>();
        // Reflection on a derived type does not return private methods of its base, so finding
        // "Hidden" and "Counted" here takes a search up through the base classes.
        derived.CallLater("Hidden", 0f);
        derived.CallLater("Shown", 0f);
        derived.CallLater("Counted", 0f);
        plain.CallLater("Shown", 0f);
        host.RunFrames(2, 0.1f);
        Assert.Equal(["base hidden", "derived shown", "counted"], derived.Calls);
        Assert.Equal(["base shown"], plain.Calls);
    }

    private class BaseTarget : Component
    {
        public readonly List<string> Calls = [];

        protected virtual void Shown() => Calls.Add("base shown");

        /// <summary>
        /// Reached only through its name as a string, so a rename has to change the test's string
        /// too.
        /// </summary>
        private void Hidden() => Calls.Add("base hidden");

        private int Counted()
        {
            Calls.Add("counted");
            return Calls.Count;
        }
    }

    private sealed class DerivedTarget : BaseTarget
    {
        protected override void Shown() => Calls.Add("derived shown");
    }

    private sealed class OnlyForUnknownNames : Component
    {
    }

    private sealed class Probe : Component
    {
        public readonly List<string> Calls = [];
        public readonly List<(long Frame, string Command)> Scripted = [];

        public void A() => Record(nameof(A));

        public void B() => Record(nameof(B));

        public void C() => Record(nameof(C));

        public void CancelB()
        {
            // Recorded before the cancel, so the result shows that this call ran even when B, due
            // in the same frame, is then dropped.
            Record(nameof(CancelB));
            CancelCalls(nameof(B));
        }

        public void Execute(string command)
        {
            var p = command.Split(' ');
            // Invariant culture keeps "0.5" readable on any machine, and it also accepts the "NaN"
            // and "Infinity" that some scripts pass.
            float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
            switch (p[0])
            {
                case "later":
                    CallLater(p[1], F(2));
                    break;
                case "repeat":
                    CallRepeating(p[1], F(2), F(3));
                    break;
                // Has to stand before the plain "cancel" case, which reads p[1] and would fail on
                // a command without a name.
                case "cancel" when p.Length == 1:
                    CancelCalls();
                    break;
                case "cancel":
                    CancelCalls(p[1]);
                    break;
                default:
                    throw new ArgumentException($"unknown command '{command}'");
            }
        }

        protected internal override void OnUpdate()
        {
            // Commands must not add to Scripted: changing a list while it is enumerated throws.
            foreach (var (frame, command) in Scripted)
            {
                if (frame == Clock.FrameCount)
                    Execute(command);
            }
        }

        /// <summary>
        /// Frame 0 would mean the method ran before the first frame.
        /// </summary>
        private void Record(string name) => Calls.Add($"{name}@{Clock.FrameCount}");
    }
}
