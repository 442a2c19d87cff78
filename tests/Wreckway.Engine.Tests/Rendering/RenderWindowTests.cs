/*
 * Draws real frames and checks them in two ways: by pixels read back from a saved screenshot, and
 * by the renderer's own counters and the GPU copies that meshes hold. Each test gets a fresh host
 * and scene from the constructor, while the window and renderer come from the fixture and are
 * shared, so settings and leftover GPU copies carry over between tests. Tests that count uploads
 * or resident meshes therefore bring the renderer to a known state first and compare against a
 * baseline.
 */
using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tests.UI;
using Color = Wreckway.Engine.Core.Color;
using Material = Wreckway.Engine.Rendering.Material;
using Mesh = Wreckway.Engine.Rendering.Mesh;

namespace Wreckway.Engine.Tests.Rendering;

/// <summary>
/// A small scene drawn by the real renderer into a window: a slab floating over green ground with the
/// sun slanting so the slab's shadow falls at the origin, the sky above the horizon.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class RenderWindowTests : IClassFixture<RenderWindowFixture>, IDisposable
{
    private static readonly Color GroundColor = new(0.3f, 0.65f, 0.3f);
    private readonly RenderWindowFixture window;
    private readonly GameHost host = new() { RethrowErrors = true };
    private readonly Camera camera;
    private readonly MeshView ground;

    public RenderWindowTests(RenderWindowFixture window)
    {
        this.window = window;
        var light = Lighting.Of(host);
        // The light moves one unit along +X for each unit it falls, so the slab centred at x = -3
        // and height 3 throws its shadow around x = 0.
        light.SunDirection = new Vector3(1f, -1f, 0f);
        light.FogEnabled = false;
        light.ShadowStrength = 0.8f;

        new SceneObject(host, "Sky").AddComponent<Sky>();
        // Dense and wide enough to be drawn in cells.
        ground = Add("Ground", MeshBuilder.Plane(400f, 400f, 80), new Material("Grass", GroundColor), Vector3.Zero);
        ground.CastShadows = false;
        // Its shadow spans about x -2.2..2.2, z -2..2 on the ground.
        Add("Slab", MeshBuilder.Box(new Vector3(4f, 0.4f, 4f)), new Material("Slab", new Color(0.8f, 0.8f, 0.85f)), new Vector3(-3f, 3f, 0f));

        var eye = new SceneObject(host, "Camera");
        eye.Transform.Position = new Vector3(0f, 4f, -14f);
        // The direction from the camera to the origin is its negated position, so the shadow lies
        // at the centre of the view.
        eye.Transform.Rotation = MathX.LookRotation(-eye.Transform.Position, Vector3.UnitY);
        camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // Without a display the fixture has no renderer, and the constructor must still succeed.
        if (window.Renderer != null)
            host.Renderer = window.Renderer;
    }

    public void Dispose()
    {
        // The renderer outlives this test, so shadows are switched back on here, even when an
        // assertion failed while they were off.
        if (window.Renderer != null)
            window.Renderer.AllowShadows = true;
        host.Dispose();
    }

    private MeshView Add(string name, Mesh mesh, Material material, Vector3 at)
    {
        var obj = new SceneObject(host, name);
        obj.Transform.Position = at;
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Material = material;
        return view;
    }

    /// <summary>Runs and draws one frame and returns the picture the renderer saved of it.</summary>
    private Picture Capture()
    {
        // Needs a renderer, so the tests check for one before the first capture.
        var renderer = window.Renderer!;
        var path = Path.Combine(Path.GetTempPath(), $"wreckway-render-{Guid.NewGuid():N}.png");
        try
        {
            // The request has to come before the frame, which saves the picture while it is drawn.
            renderer.RequestScreenshot(path);
            host.RunFrame(1f / 60f);
            Assert.Equal(path, renderer.LastScreenshot);
            // The image is loaded into memory before the file is deleted. The returned picture
            // owns it, and the caller must dispose it.
            return new Picture(Raylib.LoadImage(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Lets the renderer finish uploading ahead, so a frame's own uploads can be counted.</summary>
    private void Settle() => window.Renderer!.UploadAhead(RenderWorld.Of(host), int.MaxValue);

    private Vector2 ScreenOf(Vector3 world)
    {
        // Uses the render size, not the fixture's window size, so the result is a pixel position
        // in the saved picture.
        var s = camera.WorldToScreen(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // A point behind the camera can still project to plausible coordinates, so the depth is
        // checked before they are used.
        Assert.True(s.Z > 0f, $"{world} is behind the camera");
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The weights add up to 1, so white has a luma of 1.
    /// </summary>
    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [WindowFact]
    public void Sky_fills_the_top_ground_the_bottom_and_the_slab_shadow_falls_where_the_sun_puts_it()
    {
        Assert.NotNull(window.Renderer);
        Assert.True(window.Renderer!.ShadowsAvailable, "the shadow map framebuffer is incomplete on this driver");
        Capture(); // first frame uploads and fills the shadow map
        using var lit = Capture();

        int w = lit.Width, h = lit.Height;
        var sky = lit.At(new Vector2(w / 2f, 4));
        Assert.True(sky.B > sky.R + 0.1f && sky.B > 0.6f, $"sky expected at the top, got {sky}");
        var ground = lit.At(new Vector2(w * 0.8f, h - 4));
        Assert.True(ground.G > ground.R + 0.15f && ground.G > ground.B + 0.15f, $"green ground expected at the bottom, got {ground}");

        var shadowSpot = ScreenOf(Vector3.Zero);
        // At x = 5 this spot is well beyond the shadow's edge at about 2.2, on the same ground.
        var sunSpot = ScreenOf(new Vector3(5f, 0f, 0f));
        float shaded = Luma(lit.At(shadowSpot));
        float sunny = Luma(lit.At(sunSpot));
        // Compares the two spots with each other rather than with fixed values, so the result does
        // not hang on the exact brightness of the light.
        Assert.True(shaded < sunny * 0.75f, $"shadow {shaded:0.000} should be well darker than sunlit ground {sunny:0.000}");

        // The same frame without shadows: the two spots are lit alike, so the darkening was the shadow.
        window.Renderer.AllowShadows = false;
        using var flat = Capture();
        Assert.Equal(Luma(flat.At(sunSpot)), Luma(flat.At(shadowSpot)), 0.03f);
        Assert.True(Luma(flat.At(shadowSpot)) > shaded + 0.1f);
        Assert.True(lit.Variance() > 0.002f, "the picture is flat");
    }

    [WindowFact]
    public void A_changed_dynamic_mesh_updates_its_buffers_in_place_and_an_unchanged_one_is_not_sent_again()
    {
        Assert.NotNull(window.Renderer);
        // Unlit, so the red seen in the picture does not depend on the sun or the shadow.
        var red = new Material("Red", new Color(0.9f, 0.1f, 0.1f), MaterialKind.Unlit);
        var quad = MeshBuilder.Box(new Vector3(2f, 2f, 0.1f));
        quad.MarkDynamic();
        Add("Quad", quad, red, new Vector3(3f, 1.5f, -4f));
        var centre = new Vector3(3f, 1.5f, -4f);

        using (var before = Capture())
            Assert.True(before.At(ScreenOf(centre)).R > 0.8f, "the red quad should be drawn");
        // Uploads left over from the scene would otherwise fall into the next frame and spoil the
        // count.
        Settle();
        int uploads = GpuMesh.Uploads, partial = GpuMesh.PartialUpdates;
        Capture().Dispose();
        Assert.Equal((uploads, partial), (GpuMesh.Uploads, GpuMesh.PartialUpdates));

        // Lift it out of the way: only its vertex range goes up, and the picture follows.
        for (int i = 0; i < quad.VertexCount; i++)
            quad.Vertices[i] += new Vector3(0f, 6f, 0f);
        // Writing to the array tells the renderer nothing. The mark gets the vertices sent, and
        // the bounds are measured again because they do not follow the vertices by themselves.
        quad.MarkChanged();
        quad.RecalculateBounds();
        using var after = Capture();
        // Full uploads stay as they were and exactly one partial update is added, which shows that
        // the existing buffers were reused.
        Assert.Equal(uploads, GpuMesh.Uploads);
        Assert.Equal(partial + 1, GpuMesh.PartialUpdates);
        Assert.True(after.At(ScreenOf(centre)).R < 0.6f, $"the quad should have left, got {after.At(ScreenOf(centre))}");
        Assert.True(after.At(ScreenOf(centre + new Vector3(0f, 6f, 0f))).R > 0.8f, "the quad should be drawn where it moved");
    }

    [WindowFact]
    public void Meshes_outside_the_view_are_culled_and_not_drawn()
    {
        Assert.NotNull(window.Renderer);
        Capture().Dispose();
        // The baseline already includes the ground cells and the slab, so only differences from it
        // are checked for the boxes.
        int drawn = window.Renderer!.DrawCalls;
        int culled = window.Renderer.Culled;
        // The camera stands at z = -14 and looks towards +Z, so this box is behind it. The next
        // one is in front but far outside the field of view.
        Add("Behind", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(0f, 4f, -30f));
        Add("Far left", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(-80f, 1f, 0f));
        Add("In view", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(2f, 0.5f, 2f));
        Capture().Dispose();
        Assert.Equal(culled + 2, window.Renderer.Culled);
        Assert.Equal(drawn + 1, window.Renderer.DrawCalls);

        // The wide ground goes in cells: those out of view are dropped, the rest drawn one by one.
        int cells = MeshChunks.For(ground.Mesh!)!.Parts.Length;
        // Both counts date from the first frame, before the boxes were added.
        Assert.True(culled > cells / 3, $"only {culled} of {cells} ground cells were culled");
        Assert.True(drawn > 1 && drawn < cells, $"{drawn} draws for {cells} ground cells");
    }

    [WindowFact]
    public void Gpu_copies_of_meshes_nothing_draws_any_more_are_freed_and_the_rest_kept()
    {
        Assert.NotNull(window.Renderer);
        // Each call builds a separate mesh, so each view has its own GPU copy that can be freed
        // alone.
        var kept = Add("Kept", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(1f, 0.5f, 1f));
        var dropped = Add("Dropped", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(-1f, 0.5f, 1f));
        var hidden = Add("Hidden", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(0f, 0.5f, 3f));
        Capture().Dispose();
        Assert.NotNull(kept.Mesh!.Gpu);
        Assert.NotNull(dropped.Mesh!.Gpu);
        window.Renderer!.ReleaseUnused(RenderWorld.Of(host)); // what earlier tests' scenes left
        Settle();
        int resident = window.Renderer.ResidentMeshes;

        // Keeps hold of the mesh so that its GPU copy can be checked once the object is gone.
        var droppedMesh = dropped.Mesh;
        Component.Destroy(dropped.Object);
        hidden.Visible = false; // still held by its view: may be shown again
        host.RunFrame(1f / 60f); // the destroy takes effect at the end of the frame
        window.Renderer.ReleaseUnused(RenderWorld.Of(host));
        Assert.Null(droppedMesh.Gpu);
        Assert.NotNull(kept.Mesh.Gpu);
        Settle();
        Assert.NotNull(hidden.Mesh!.Gpu);
        // Only the destroyed object's mesh is gone. The hidden one still counts because a view on
        // a living object holds it.
        Assert.Equal(resident - 1, window.Renderer.ResidentMeshes);

        // A freed mesh shown again simply goes up again.
        var again = Add("Again", droppedMesh, new Material("Box", Color.White), new Vector3(-1f, 0.5f, 1f));
        Capture().Dispose();
        Assert.NotNull(again.Mesh!.Gpu);
        Assert.Equal(resident, window.Renderer.ResidentMeshes);
    }

    [WindowFact]
    public void Parts_switched_off_at_the_load_go_up_with_it_and_keep_their_copies_while_switched_on_and_off()
    {
        Assert.NotNull(window.Renderer);
        var renderer = window.Renderer!;
        var lamp = Add("Lamp", MeshBuilder.Box(0.3f), new Material("Lamp", Color.White), new Vector3(1f, 0.5f, 1f));
        lamp.Object.SetActive(false);
        var train = Add("Train", MeshBuilder.Box(new Vector3(2f, 2f, 8f)), new Material("Train", Color.White), new Vector3(-2f, 1f, 4f));
        train.Object.SetActive(false);
        var gone = Add("Gone", MeshBuilder.Box(1f), new Material("Box", Color.White), new Vector3(0f, 0.5f, 3f));

        // Both switched-off objects must be included here, though neither would be drawn.
        renderer.UploadAll(host); // behind the loading screen
        Assert.NotNull(lamp.Mesh!.Gpu);
        Assert.NotNull(train.Mesh!.Gpu);
        var lampCopy = lamp.Mesh.Gpu;
        var trainCopy = train.Mesh.Gpu;

        // Switched on, off and on again across the sweeps of a race: the copies made at the load stay.
        lamp.Object.SetActive(true);
        Capture().Dispose();
        lamp.Object.SetActive(false);
        train.Object.SetActive(true);
        Capture().Dispose();
        // The lamp is switched off at this sweep and the train at the next, so each is tested
        // while inactive. Comparing references shows that the copy was kept, not freed and made
        // again.
        renderer.ReleaseUnused(RenderWorld.Of(host));
        Assert.Same(lampCopy, lamp.Mesh.Gpu);
        lamp.Object.SetActive(true);
        train.Object.SetActive(false);
        renderer.ReleaseUnused(RenderWorld.Of(host));
        Assert.Same(trainCopy, train.Mesh.Gpu);
        // With everything already uploaded, looking for work must not allocate. The counter covers
        // this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.UploadAhead(RenderWorld.Of(host), int.MaxValue);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // What the next load no longer holds is freed there.
        var goneMesh = gone.Mesh!;
        Assert.NotNull(goneMesh.Gpu);
        Component.Destroy(gone.Object);
        Component.Destroy(train.Object);
        // Destroyed objects leave at the end of a frame, so one has to run before the load can
        // find their meshes unused.
        host.RunFrame(1f / 60f);
        renderer.UploadAll(host);
        Assert.Null(goneMesh.Gpu);
        Assert.Null(train.Mesh.Gpu);
        // The lamp was on the scene at both loads and keeps the very same copy.
        Assert.Same(lampCopy, lamp.Mesh.Gpu);
    }

    [WindowFact]
    public void Meshes_out_of_view_are_uploaded_ahead_a_few_a_frame()
    {
        Assert.NotNull(window.Renderer);
        Capture().Dispose();
        // Clears older work first, so the limit set below is spent on the new boxes alone.
        Settle();
        var box = MeshBuilder.Box(1f);
        var behind = new List<MeshView>();
        // Each box gets its own clone, since a shared mesh would need just one upload. They stand
        // behind the camera, so drawing cannot upload them.
        for (int i = 0; i < 9; i++)
            behind.Add(Add($"Behind {i}", box.Clone(), new Material("Box", Color.White), new Vector3(i * 2f, 1f, -40f)));
        Assert.All(behind, v => Assert.Null(v.Mesh!.Gpu));

        // Room for four boxes a frame: the nine go up as four, four and one, which is why three
        // captures are enough.
        window.Renderer!.UploadAheadVertices = box.VertexCount * 4;
        try
        {
            Capture().Dispose();
            Assert.Equal(4, behind.Count(v => v.Mesh!.Gpu != null));
            Capture().Dispose();
            Capture().Dispose();
            Assert.All(behind, v => Assert.NotNull(v.Mesh!.Gpu));
            // The count is read before the helper runs, because the helper draws another frame and
            // changes it.
            Assert.Equal(behind.Count, window.Renderer.Culled - CulledWithout(behind));
        }
        finally
        {
            // The renderer is shared, so the small limit must not reach later tests, even after a
            // failure.
            window.Renderer.UploadAheadVertices = 16_384;
        }
    }

    /// <summary>
    /// Draws one frame with the given views hidden and returns its culled count. Hidden views are
    /// not counted as culled, so the difference from a normal frame is the number of those views
    /// that were.
    /// </summary>
    private int CulledWithout(List<MeshView> extra)
    {
        foreach (var v in extra)
            v.Visible = false;
        Capture().Dispose();
        int culled = window.Renderer!.Culled;
        foreach (var v in extra)
            v.Visible = true;
        return culled;
    }

    /// <summary>A saved frame read back for pixel checks.</summary>
    private sealed class Picture(Image image) : IDisposable
    {
        public int Width => image.Width;

        public int Height => image.Height;

        public Color At(Vector2 p)
        {
            // Fractions are cut off and points outside the picture read the nearest edge pixel, so
            // a wrong projection shows up as a wrong colour and not as an error.
            int x = Math.Clamp((int)p.X, 0, image.Width - 1);
            int y = Math.Clamp((int)p.Y, 0, image.Height - 1);
            var c = Raylib.GetImageColor(image, x, y);
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }

        /// <summary>Variance of the luma over a coarse grid.</summary>
        public float Variance()
        {
            // Samples every eighth pixel both ways and takes the mean of the squares less the
            // square of the mean. One flat colour gives about 0, and half black, half white gives
            // 0.5 - 0.25 = 0.25.
            double sum = 0, sq = 0;
            int n = 0;
            for (int y = 0; y < Height; y += 8)
            {
                for (int x = 0; x < Width; x += 8)
                {
                    float l = Luma(At(new Vector2(x, y)));
                    sum += l;
                    sq += l * l;
                    n++;
                }
            }
            double mean = sum / n;
            return (float)(sq / n - mean * mean);
        }

        /// <summary>
        /// Raylib holds the pixels in native memory, which the garbage collector does not free.
        /// </summary>
        public void Dispose() => Raylib.UnloadImage(image);
    }
}
