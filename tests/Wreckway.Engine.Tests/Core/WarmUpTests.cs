using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tests.Core;

[Collection(HostCollection.Name)]
public sealed class WarmUpTests
{
    private sealed class Warm : Component, IWarmUp
    {
        public int WarmUps;
        public bool Throw;

        public void WarmUp()
        {
            WarmUps++;
            if (Throw)
                throw new InvalidOperationException("warm-up failed");
        }
    }

    [Fact]
    public void Only_components_about_to_start_warm_up_and_one_that_throws_is_reported_not_fatal()
    {
        using var host = new GameHost();
        Log.ConsoleEnabled = false;
        var started = new SceneObject("started").AddComponent<Warm>();
        host.RunFrame(0.02f);
        var pending = new SceneObject("pending").AddComponent<Warm>();
        var disabled = new SceneObject("disabled").AddComponent<Warm>();
        disabled.Enabled = false;
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var inactive = hidden.AddComponent<Warm>();
        var failing = new SceneObject("failing").AddComponent<Warm>();
        failing.Throw = true;

        Assert.Equal(2, host.WarmUpPending());
        Assert.Equal((0, 1, 0, 0, 1), (started.WarmUps, pending.WarmUps, disabled.WarmUps, inactive.WarmUps, failing.WarmUps));
        Assert.Equal(1, host.Hooks.CaughtErrors);
        // They still start as usual, once.
        host.RunFrame(0.02f);
        Assert.Equal(0, host.WarmUpPending());
        Assert.Equal(1, pending.WarmUps);
        Log.ConsoleEnabled = true;
    }
}
