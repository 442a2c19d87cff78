/*
 * Checks how scenes are swapped, how an unknown scene name is handled, and that level templates
 * build separate trees. Each test makes its own GameHost, registers builders by name, enters a
 * first scene with LoadNow, then asks for another with Load and steps frames by hand. Load only
 * takes effect once a frame has run, so the asserts come after RunFrame. Marker and Loader are
 * probe components: one records updates and destruction, the other requests a load from inside a
 * frame.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Scenes;

namespace Wreckway.Engine.Tests.Scenes;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The tests rely on that,
/// because some objects are created without naming a host and Marker.Events is static.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SceneLoadTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so entries outlive a test's host; a test that reads the list has to clear it
        /// first.
        /// </summary>
        public static readonly List<string> Events = [];
        public int Updates;

        protected internal override void OnUpdate() => Updates++;

        protected internal override void OnDestroyed() => Events.Add($"{Name} destroyed");
    }

    private sealed class Loader : Component
    {
        public string? Target;

        protected internal override void OnUpdate()
        {
            if (Target != null)
                Host.Scenes.Load(Target);
            // Cleared after the request, so a single assignment leads to one Load call and not one
            // in each frame.
            Target = null;
        }
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_keep_alive_objects_survive()
    {
        using var host = new GameHost { RethrowErrors = true };
        Marker.Events.Clear();
        var builtB = 0;
        host.Scenes.Register("A", h =>
        {
            new SceneObject(h, "a-thing", null).AddComponent<Marker>();
            new SceneObject(h, "loader", null).AddComponent<Loader>();
        });
        host.Scenes.Register("B", h =>
        {
            builtB++;
            new SceneObject(h, "b-thing", null).AddComponent<Marker>();
        });
        host.Scenes.LoadNow("A");
        var keeper = new SceneObject("fps");
        var keeperChild = new SceneObject("fps-label", keeper.Transform);
        var kept = keeper.AddComponent<Marker>();
        // Only the child is marked, yet the parent "fps" is expected to survive too: keeping a
        // child alive keeps the tree it hangs in.
        keeperChild.MarkKeepAlive();

        float keptValue = 0f, sceneValue = 0f;
        // Three tweens with different owners: a surviving component, an object of scene A, and
        // none. After the switch ActiveCount must be 1, so a tween without an owner ends with the
        // scene as well.
        host.Tweens.To(() => keptValue, v => keptValue = v, 1f, 10f).SetOwner(kept);
        host.Tweens.To(() => sceneValue, v => sceneValue = v, 1f, 10f).SetOwner(host.Scene.Find("a-thing")!);
        host.Tweens.To(() => sceneValue, v => sceneValue = v, 1f, 10f);

        host.Scene.Find("loader")!.GetComponent<Loader>()!.Target = "B";
        host.RunFrame(0.1f);
        Assert.Equal("B", host.Scenes.ActiveSceneName);
        Assert.Equal(1, builtB);
        Assert.Equal(["a-thing destroyed"], Marker.Events);
        Assert.Null(host.Scene.Find("a-thing"));
        Assert.Null(host.Scene.Find("loader"));
        Assert.NotNull(host.Scene.Find("b-thing"));
        Assert.Same(keeper, host.Scene.Find("fps"));
        Assert.NotNull(host.Scene.Find("fps-label"));
        Assert.Equal(1, host.Tweens.ActiveCount);

        host.RunFrame(0.1f);
        Assert.Equal(2, kept.Updates);
        Assert.False(kept.IsDestroyed);
        Assert.True(keptValue > 0f);
    }

    [Fact]
    public void An_unknown_scene_logs_an_error_and_changes_nothing()
    {
        using var host = new GameHost { RethrowErrors = true };
        host.Scenes.Register("Splash", _ => { });
        host.Scenes.Register("Gameplay", _ => { });
        // Registering "Splash" again must neither add a second name nor move it behind "Gameplay".
        host.Scenes.Register("Splash", _ => { });
        host.Scenes.LoadNow("Splash");
        var errors = new List<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Error)
                errors.Add(line);
        });
        host.Scenes.Load("GameOver");
        host.RunFrame(0.1f);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        Assert.Contains("GameOver", Assert.Single(errors));
        Assert.Equal(["Splash", "Gameplay"], host.Scenes.Names);
    }

    [Fact]
    public void Each_copy_of_a_level_template_is_a_fresh_tree()
    {
        using var host = new GameHost { RethrowErrors = true };
        var template = new LevelTemplate("Level1", (h, parent) =>
        {
            var root = new SceneObject(h, "level", parent);
            new SceneObject(h, "road", root.Transform);
            return root;
        });
        var holder = new SceneObject("levels");
        var first = template.CopyIntoScene(host, holder.Transform);
        var second = template.CopyIntoScene(host);
        Assert.NotSame(first, second);
        Assert.Same(holder.Transform, first.Transform.Parent);
        Assert.Null(second.Transform.Parent);
        first.Transform.Find("road")!.LocalPosition = new System.Numerics.Vector3(1f, 0f, 0f);
        Assert.Equal(System.Numerics.Vector3.Zero, second.Transform.Find("road")!.LocalPosition);
    }
}
