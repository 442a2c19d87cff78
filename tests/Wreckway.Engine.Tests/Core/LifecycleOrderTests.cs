using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class LifecycleOrderTests
{
    private sealed class Recorder : Component
    {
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
        Assert.Equal(["a:start", "a:step", "a:update", "a:ping", "a:late"], Recorder.Calls);
        Recorder.Calls.Clear();

        host.RunFrame(0.01f);
        Assert.Equal(["a:update", "a:late"], Recorder.Calls);
        Recorder.Calls.Clear();

        Component.Destroy(obj);
        Assert.Empty(Recorder.Calls);
        Assert.True(SceneObject.IsGone(obj));
        host.RunFrame(0.01f);
        Assert.Equal(["a:step", "a:update", "a:late", "a:disabled", "a:destroyed"], Recorder.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.Scene.Roots);
    }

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
}
