/*
 * Builds a small FxHandler rig from bare scene objects and walks one handler through smoke, fire
 * and final blast in a single run. Each step starts from the state the step before left, so the
 * order of calls matters. The checks read ActiveSelf on the four effects, plus a counter that
 * tells a restarted fire from one that merely stayed on.
 */
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

[Collection(HostCollection.Name)]
public sealed class FxHandlerTests
{
    private sealed class EnableCounter : Component
    {
        public int Count;

        /// <summary>
        /// Counts activations, because ActiveSelf looks the same before and after a restart.
        /// </summary>
        protected internal override void OnEnabled() => Count++;
    }

    [Fact]
    public void Effects_switch_as_the_bands_ask_and_the_blast_restarts_the_fire()
    {
        using var host = new GameHost { RethrowErrors = true };
        var root = new SceneObject(host, "Fx");
        var grey = new SceneObject(host, "Grey", root.Transform);
        var black = new SceneObject(host, "Black", root.Transform);
        var blast = new SceneObject(host, "Blast", root.Transform);
        var fire = new SceneObject(host, "Fire", root.Transform);
        var fireStarts = fire.AddComponent<EnableCounter>();
        var fx = root.AddComponent<FxHandler>();
        fx.greySmokeFx = grey;
        fx.blackSmokeFx = black;
        fx.blastFx = blast;
        fx.afterBlastFireFx = fire;

        // Enabling starts with everything hidden.
        fx.Enabled = false;
        fx.Enabled = true;
        Assert.All(new[] { grey, black, blast, fire }, o => Assert.False(o.ActiveSelf));

        fx.ShowBlackSmoke();
        Assert.True(black.ActiveSelf);
        fx.ShowGreySmoke();
        Assert.True(grey.ActiveSelf);
        Assert.False(black.ActiveSelf);

        fx.OnBaseFire();
        // Read after the base fire, so the final before + 1 accounts for the blast's restart
        // alone.
        int before = fireStarts.Count;
        fx.ShowBlackSmoke();
        fx.FinalBlast();
        Assert.True(blast.ActiveSelf);
        Assert.True(fire.ActiveSelf);
        Assert.False(grey.ActiveSelf);
        Assert.False(black.ActiveSelf);
        Assert.Equal(before + 1, fireStarts.Count);
    }
}
