/*
 * Render draws one frame: it frees and uploads meshes, picks a camera, collects what its frustum
 * sees, fills the shadow map, and draws the scene, the overlay and any screenshot. CollectVisible
 * leaves sorted keys in order that point into visible and visibleMesh, and the opaque and
 * transparent passes read them in the same frame. GPU copies are made through Sync, which lists
 * them in resident so that ReleaseUnused and Dispose can free them. DrawOne skips material
 * uniforms when lastMaterialId matches, so code that changes what those uniforms depend on must
 * reset it to -1.
 */
using System.Numerics;
using Raylib_cs;
using Wreckway.Engine.Core;
using Color = Wreckway.Engine.Core.Color;
using NativeMaterial = Raylib_cs.Material;

namespace Wreckway.Engine.Rendering;

/// <summary>
/// Draws a host's scene into the open window: sun shadow map, sky, opaque meshes (culled, grouped by
/// material), transparent meshes back to front, trails and particles, then the overlay pass (UI).
/// Create it after the window is open; one per window.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly Shader lit;
    private readonly Shader depth;
    private readonly Shader sky;
    private readonly Shader billboard;
    private readonly LitLocations litLoc;
    /// <summary>
    /// Filled in the order of skyNames; DrawSkyDome uses the same indexes, so the two must change
    /// together.
    /// </summary>
    private readonly int[] skyLoc = new int[8];
    /// <summary>
    /// In order: fog colour, fog range, view position and the additive flag, as
    /// DrawParticlesAndTrails indexes them.
    /// </summary>
    private readonly int[] billboardLoc = new int[4];
    private NativeMaterial litMaterial;
    private NativeMaterial depthMaterial;
    private NativeMaterial skyMaterial;
    private readonly Mesh skyMesh;
    private readonly Texture softDot;
    private readonly uint shadowFbo;
    private readonly uint shadowTexture;
    private readonly int shadowSize;
    /// <summary>
    /// Meshes whose GPU copy was made through Sync. For a mesh cut into cells the drawn cells are
    /// listed, not the mesh they came from.
    /// </summary>
    private readonly List<Mesh> resident = [];
    /// <summary>
    /// Working set of ReleaseUnused, empty between sweeps and kept as a field so its storage is
    /// reused.
    /// </summary>
    private readonly HashSet<Mesh> referenced = [];

    // The meshes of the scene's views, switched off ones too, at the last upload behind a loading screen.
    private readonly HashSet<Mesh> loaded = [];
    private int framesSinceSweep;
    /// <summary>
    /// Where UploadAhead goes on next frame, so it walks round the mesh list instead of always
    /// starting at the front.
    /// </summary>
    private int uploadCursor;
    /// <summary>
    /// Sort keys that carry an index into visible and visibleMesh in their low bits. The three
    /// arrays grow together, and only the first entries, up to this frame's count, are valid.
    /// </summary>
    private long[] order = new long[256];
    private MeshView[] visible = new MeshView[256];
    private Mesh[] visibleMesh = new Mesh[256];
    /// <summary>
    /// Negated squared distances, sorted together with transparentIndex so the farthest mesh comes
    /// first.
    /// </summary>
    private float[] distances = new float[64];
    private MeshView[] transparent = new MeshView[64];
    private Mesh[] transparentMesh = new Mesh[64];
    private int[] transparentIndex = new int[64];
    /// <summary>
    /// Material whose uniforms the lit shader holds now; -1 makes the next DrawOne send them again.
    /// </summary>
    private int lastMaterialId = -1;
    private string? screenshotPath;
    private bool disposed;

    public SceneRenderer(int shadowMapSize = 2048)
    {
        GpuContext.BeginNew();
        lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        billboard = Raylib.LoadShaderFromMemory(ShaderSources.BillboardVertex, ShaderSources.BillboardFragment);
        // An id of 0 means the load failed. Raylib can also hand back its default shader after a
        // failed compile, so for the lit shader that id is refused too.
        if (lit.Id == 0 || depth.Id == 0 || sky.Id == 0 || billboard.Id == 0 || lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The graphics driver refused our shaders (GLSL 330 is needed).");
        litLoc = new LitLocations(lit);
        // DrawMesh sends the model and normal matrices to the locations stored in this table.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        // The order fixes the indexes used in skyLoc.
        string[] skyNames = ["topColor", "horizonColor", "groundColor", "cloudColor", "sunDirection", "sunColor", "skyParams"];
        for (int i = 0; i < skyNames.Length; i++)
            skyLoc[i] = Raylib.GetShaderLocation(sky, skyNames[i]);
        string[] bbNames = ["fogColor", "fogRange", "viewPos", "additive"];
        for (int i = 0; i < bbNames.Length; i++)
            billboardLoc[i] = Raylib.GetShaderLocation(billboard, bbNames[i]);

        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = sky;
        // Unit radius; DrawSkyDome scales it to fit between the camera's near and far planes.
        skyMesh = MeshBuilder.Sphere(1f, 32, 16);

        softDot = MakeSoftDot(64);

        // Limits the size before it is used for the texture, the viewport and the texel snapping,
        // which must all agree.
        shadowSize = Math.Clamp(shadowMapSize, 256, 8192);
        shadowFbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture rather than a renderbuffer, because the lit shader has to
        // sample it.
        shadowTexture = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ShadowsAvailable = Rlgl.FramebufferComplete(shadowFbo);
        // Not fatal: Render checks ShadowsAvailable and leaves out the shadow pass.
        if (!ShadowsAvailable)
            Log.Warning("The shadow map framebuffer is incomplete on this driver; drawing without shadows.");
    }

    public bool ShadowsAvailable { get; }

    /// <summary>Meshes drawn in the last frame's main pass.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes dropped by the view frustum in the last frame.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Draws into the shadow map, with each cell of a divided mesh counted separately. Empty meshes
    /// are not counted.
    /// </summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Draw the sky (off only for measurements).</summary>
    public bool DrawSky { get; set; } = true;

    /// <summary>Overrides the scene lighting's shadow switch (off only for measurements).</summary>
    public bool AllowShadows { get; set; } = true;

    /// <summary>Draw particles and trails (off only for measurements).</summary>
    public bool DrawEffects { get; set; } = true;

    /// <summary>Draw large static meshes in cells that are culled one by one (off only for measurements).</summary>
    public bool CullInCells { get; set; } = true;

    /// <summary>Draw the overlay pass, the UI (off only for measurements).</summary>
    public bool DrawOverlay { get; set; } = true;

    /// <summary>Saves the next frame as a PNG (before the overlay is shown, after it is drawn).</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public bool ScreenshotPending => screenshotPath != null;

    /// <summary>Set when the last requested screenshot was written.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// Opens and closes raylib's drawing block itself, so overlay handlers run inside it, after the
    /// 3D mode has ended and with the window as target.
    /// </summary>
    public void Render(GameHost host)
    {
        var world = RenderWorld.Of(host);
        if (++framesSinceSweep >= SweepFrames)
            ReleaseUnused(world);
        // Runs before anything is collected, so meshes not yet in view go up a few at a time
        // instead of all in the frame that first shows them.
        UploadAhead(world, UploadAheadVertices);
        var light = world.Lighting;
        int screenWidth = Math.Max(1, Raylib.GetRenderWidth());
        int screenHeight = Math.Max(1, Raylib.GetRenderHeight());
        var (width, height) = Display.Of(host).RenderSize(screenWidth, screenHeight);
        bool scaled = width != screenWidth || height != screenHeight;
        // Taken from the window and not from the scaled target, because the target is stretched to
        // the window's shape at the end.
        float aspect = (float)screenWidth / screenHeight;

        // The main camera counts only if it belongs to this host and is active; otherwise the
        // camera registered last is used, and with none at all a fixed view.
        var cam = Camera.Main != null && Camera.Main.Host == host && Camera.Main.IsActiveAndEnabled ? Camera.Main : world.Cameras.Count > 0 ? world.Cameras[^1] : null;
        Vector3 eye;
        Quaternion eyeRot;
        float fov = 60f, near = 0.1f, far = 600f;
        if (cam != null)
        {
            eye = cam.Transform.Position;
            eyeRot = cam.Transform.Rotation;
            fov = cam.FieldOfView;
            near = cam.Near;
            far = cam.Far;
        }
        else
        {
            // Looks from above and behind towards the origin, so a scene without a camera still
            // shows something.
            eye = new Vector3(0, 5, -12);
            eyeRot = MathX.LookRotation(-eye, Vector3.UnitY);
        }
        var view = FrameConversion.ViewMatrix(eye, eyeRot);
        var proj = FrameConversion.Perspective(fov, aspect, near, far);
        // Vectors are rows here, so the view comes first in the product.
        var frustum = Frustum.FromViewProjection(view * proj);
        var forward = Vector3.Transform(Vector3.UnitZ, eyeRot);

        Raylib.BeginDrawing();
        // A render scale below 1 draws the 3D view into a smaller target that is then stretched over
        // the window; the UI is drawn afterwards at the window's own size, so it stays sharp.
        if (scaled)
            Raylib.BeginTextureMode(ViewTarget(width, height));
        Raylib.ClearBackground(ToNative(light.FogColor));

        bool shadows = light.Shadows && AllowShadows && ShadowsAvailable;
        Matrix4x4 lightVp = Matrix4x4.Identity;
        // The shadow pass walks the full mesh list on its own, since a mesh outside the view can
        // still cast a shadow into it. It leaves the collected arrays untouched, so count stays
        // valid for both mesh passes.
        int count = CollectVisible(world, frustum);
        if (shadows)
            lightVp = RenderShadowMap(world, light, eye, forward, width, height);

        Begin3D(view, proj);
        SetFrameUniforms(light, eye, lightVp, shadows);
        // Slot 10 holds the shadow map during the lit passes. Slot 0 is made active again
        // afterwards because later texture calls act on whichever slot is active.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(shadowTexture);
        int slot = 10;
        Raylib.SetShaderValue(lit, litLoc.ShadowMap, &slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);

        DrawOpaque(count, shadows ? light.ShadowStrength : 0f);
        // Unbound while the sky is drawn, then bound again for the transparent meshes, which use
        // the lit shader too.
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        // The sky goes behind what is drawn, so its shader runs only where the scene left the background.
        if (DrawSky)
            DrawSkyDome(world, light, eye, near, far);

        Rlgl.ActiveTextureSlot(10);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.ActiveTextureSlot(0);
        DrawTransparent(count, eye, shadows ? light.ShadowStrength : 0f);
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        if (DrawEffects)
            DrawParticlesAndTrails(world, light, eye, eyeRot);
        // Pops the projection that Begin3D pushed and turns the depth test off, so what follows is
        // drawn flat.
        Raylib.EndMode3D();
        if (scaled)
        {
            Raylib.EndTextureMode();
            // Cleared once the target is no longer bound, or a later shadow pass at full size
            // would return to this target instead of the window.
            viewTargetBound = false;
            var texture = viewTarget.Texture;
            // Render textures are stored bottom-up: a negative source height flips them upright.
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        if (DrawOverlay)
            host.RaiseDrawOverlay();

        // Must come before EndDrawing, which swaps the finished frame away.
        if (screenshotPath != null)
        {
            var path = screenshotPath;
            // Cleared before saving, so a path that fails is tried once and not on every frame.
            screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Needs the window's graphics context to be still open. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.UnloadShader(billboard);
        skyMesh.Gpu?.Dispose();
        // The sky mesh is in resident as well once it has been drawn; clearing its copy here keeps
        // the loop below from disposing it twice.
        skyMesh.Gpu = null;
        foreach (var m in resident)
        {
            m.Gpu?.Dispose();
            m.Gpu = null;
        }
        resident.Clear();
        loaded.Clear();
        softDot.Dispose();
        Rlgl.UnloadFramebuffer(shadowFbo);
        Rlgl.UnloadTexture(shadowTexture);
        // The id stays 0 if no frame was ever drawn at a reduced size.
        if (viewTarget.Id != 0)
            Raylib.UnloadRenderTexture(viewTarget);
    }

    private RenderTexture2D viewTarget;
    /// <summary>
    /// Tells RenderShadowMap which framebuffer to go back to when it has finished.
    /// </summary>
    private bool viewTargetBound;

    /// <summary>The scaled 3D view's target, made again when its size changes; filtered so the stretch is smooth.</summary>
    private RenderTexture2D ViewTarget(int width, int height)
    {
        if (viewTarget.Id == 0 || viewTarget.Texture.Width != width || viewTarget.Texture.Height != height)
        {
            // The old target is freed first, so changing the render scale repeatedly does not pile
            // up GPU memory.
            if (viewTarget.Id != 0)
                Raylib.UnloadRenderTexture(viewTarget);
            viewTarget = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(viewTarget.Texture, TextureFilter.Bilinear);
        }
        viewTargetBound = true;
        return viewTarget;
    }

    /// <summary>Writes the frame drawn so far as a PNG; a path that cannot be written is logged, never thrown mid-frame.</summary>
    private void SaveScreenshot(string path)
    {
        // Stays null while all goes well. A failure to create the folder skips the capture, and
        // both kinds of failure end in the same log line.
        string? problem = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            // The image lives in native memory that the garbage collector does not manage, so it
            // is released whether or not the export worked.
            Raylib.UnloadImage(image);
            if (ok)
            {
                LastScreenshot = path;
                return;
            }
            problem = "the file could not be written";
        }
        Log.Error($"Could not write the screenshot to '{path}': {problem}");
    }

    /// <summary>Vertices sent to the GPU each frame ahead of need (at least one mesh a frame while any wait).</summary>
    public int UploadAheadVertices { get; set; } = 16_384;

    /// <summary>
    /// Uploads (and cuts into cells) every visible mesh not on the GPU yet, at once, and the pictures of
    /// every UI image, hidden panels' too: for a loading screen, so a result panel's first showing neither
    /// stalls nor allocates. Material textures are left to their first draw: with all of them uploaded
    /// ahead, drawing measured about a third slower under software OpenGL.
    /// </summary>
    public void UploadAll(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var world = RenderWorld.Of(host);
        // With no effective limit this makes one full round of the registered meshes. Hidden and
        // inactive views are left for the loop below.
        UploadAhead(world, int.MaxValue);
        // Parts switched off until mid-race (a train, a police car's lamps, props) go up now as well,
        // and the sweep keeps them: otherwise each showing would upload them again.
        loaded.Clear();
        foreach (var view in host.Scene.FindAll<MeshView>(includeInactive: true))
        {
            // Adding to loaded fails for a mesh already seen, so a mesh shared by several views is
            // handled once.
            if (view.Mesh is not { TriangleCount: > 0 } mesh || !loaded.Add(mesh))
                continue;
            if (CullInCells && MeshChunks.For(mesh) is { } chunks)
            {
                foreach (var part in chunks.Parts)
                {
                    // The cells are what gets uploaded and drawn, so they need their own entries
                    // to survive the sweep.
                    loaded.Add(part);
                    if (part.Gpu == null || !part.Gpu.IsCurrent)
                        Sync(part);
                }
            }
            else if (mesh.Gpu == null || !mesh.Gpu.IsCurrent)
            {
                Sync(mesh);
            }
        }
        foreach (var image in host.Scene.FindAll<UI.Image>(includeInactive: true))
            image.Texture?.GetGpuTexture();
        foreach (var raw in host.Scene.FindAll<UI.RawImage>(includeInactive: true))
            raw.Texture?.GetGpuTexture();
        // The sweep's own set grows to the scene's size here rather than mid-race.
        ReleaseUnused(world);
    }

    /// <summary>
    /// Uploads (and cuts into cells) meshes that are registered but not on the GPU yet, up to about
    /// <paramref name="budget"/> vertices, so scenery coming into view does not stall the frame it
    /// first shows in. Returns the vertices uploaded.
    /// </summary>
    internal int UploadAhead(RenderWorld world, int budget)
    {
        int done = 0;
        var meshes = world.Meshes;
        // Looks at each registered mesh at most once per call, so the loop ends even when nothing
        // is left to upload.
        for (int k = 0; k < meshes.Count && done < budget; k++)
        {
            // The list may have become shorter since the last call, which can leave the cursor
            // past its end.
            if (uploadCursor >= meshes.Count)
                uploadCursor = 0;
            var v = meshes[uploadCursor++];
            var mesh = v.Mesh;
            if (!v.Visible || mesh == null || mesh.TriangleCount == 0)
                continue;
            if (CullInCells && MeshChunks.For(mesh) is { } chunks)
            {
                foreach (var part in chunks.Parts)
                {
                    if (done < budget && (part.Gpu == null || !part.Gpu.IsCurrent))
                    {
                        Sync(part);
                        // Counting at least 1 keeps the budget moving. It is checked before each
                        // upload and not after: with 16,384 allowed, a first mesh of 20,000
                        // vertices still goes up whole and then ends the call.
                        done += Math.Max(1, part.VertexCount);
                    }
                }
                // If the last cell happened to use up the budget, the next call finds nothing
                // missing here and moves on.
                if (done >= budget)
                    uploadCursor--; // come back for the rest of its cells
                continue;
            }
            if (mesh.Gpu == null || !mesh.Gpu.IsCurrent)
            {
                Sync(mesh);
                done += Math.Max(1, mesh.VertexCount);
            }
        }
        return done;
    }

    /// <summary>Frames between sweeps for GPU copies nothing draws any more.</summary>
    public const int SweepFrames = 240;

    /// <summary>Meshes with a GPU copy made by this renderer.</summary>
    internal int ResidentMeshes => resident.Count;

    /// <summary>
    /// Frees the GPU copies of meshes no mesh view holds any more: every scene load builds its meshes
    /// anew, and without this each attempt at a level would leave its predecessor's buffers behind.
    /// </summary>
    internal void ReleaseUnused(RenderWorld world)
    {
        // Also reset when UploadAll calls this, so the next regular sweep is a full interval away.
        framesSinceSweep = 0;
        referenced.Clear();
        // No mesh view holds the sky mesh, so it would be freed at each sweep without this.
        referenced.Add(skyMesh);
        foreach (var m in loaded)
            referenced.Add(m);
        for (int i = 0; i < world.Meshes.Count; i++)
        {
            if (world.Meshes[i].Mesh is not { } m)
                continue;
            referenced.Add(m);
            // Views refer to the whole mesh while its cells hold the buffers, so the cells must be
            // marked through it.
            if (m.Chunks != null)
            {
                foreach (var part in m.Chunks.Parts)
                    referenced.Add(part);
            }
        }
        // Runs backwards so that filling a gap with the last entry is safe: that entry has already
        // been checked.
        for (int i = resident.Count - 1; i >= 0; i--)
        {
            var m = resident[i];
            if (referenced.Contains(m))
                continue;
            m.Gpu?.Dispose();
            m.Gpu = null;
            resident[i] = resident[^1];
            resident.RemoveAt(resident.Count - 1);
        }
        referenced.Clear();
    }

    /// <summary>
    /// The way to obtain a mesh's GPU copy. The check comes before the upload because it looks for
    /// the very state the upload changes; a mesh missing from resident would not be freed by the
    /// sweep.
    /// </summary>
    private GpuMesh Sync(Mesh mesh)
    {
        if (mesh.Gpu == null || !mesh.Gpu.IsCurrent)
            resident.Add(mesh);
        return GpuMesh.Sync(mesh);
    }

    /// <summary>Loads the projection and view like the library's 3D mode, with our own matrices.</summary>
    internal static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        // Shapes still waiting in raylib's batch belong to the old matrices, so they are drawn
        // before these are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Matched by the pop in EndMode3D, so each call to this method needs one of those after
        // it.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Our row-vector matrices laid out in memory are the library's column-major arrays.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    internal static Raylib_cs.Color ToNative(Color c) =>
        new(GpuMesh.ToByte(c.R), GpuMesh.ToByte(c.G), GpuMesh.ToByte(c.B), GpuMesh.ToByte(c.A));

    /// <summary>
    /// Fills the visible arrays and returns how many entries are valid. Culled counts a rejected
    /// mesh once, however many cells it has, and in a mesh that passes it counts each rejected
    /// cell.
    /// </summary>
    private int CollectVisible(RenderWorld world, Frustum frustum)
    {
        var meshes = world.Meshes;
        int n = 0;
        int culled = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var v = meshes[i];
            var mesh = v.Mesh;
            if (!v.Visible || mesh == null || v.Material == null || mesh.TriangleCount == 0)
                continue;
            var m = v.Transform.LocalToWorld;
            // The whole mesh is tested first, so a large one out of view costs one test and not
            // one per cell.
            if (!frustum.Intersects(Frustum.TransformBounds(mesh.Bounds, m)))
            {
                culled++;
                continue;
            }
            // Unlit materials get 0 as well, so they are drawn in the opaque pass.
            long kind = v.Material.Kind == MaterialKind.Transparent ? 1 : 0;
            if (CullInCells && MeshChunks.For(mesh) is { } chunks)
            {
                foreach (var part in chunks.Parts)
                {
                    if (frustum.Intersects(Frustum.TransformBounds(part.Bounds, m)))
                        AddVisible(ref n, v, part, kind);
                    else
                        culled++;
                }
                continue;
            }
            AddVisible(ref n, v, mesh, kind);
        }
        // Limited to n because later entries are left over from earlier frames. The other two
        // arrays stay unsorted, as each key carries its own index.
        Array.Sort(order, 0, n);
        Culled = culled;
        return n;
    }

    private void AddVisible(ref int n, MeshView v, Mesh mesh, long kind)
    {
        if (n == visible.Length)
        {
            Array.Resize(ref visible, n * 2);
            Array.Resize(ref visibleMesh, n * 2);
            Array.Resize(ref order, n * 2);
        }
        visible[n] = v;
        visibleMesh[n] = mesh;
        // Bit 62 puts transparent after opaque, the material id from bit 24 groups equal
        // materials, and the low 24 bits hold the index. Opaque material 3 at index 5 gives 3 *
        // 16,777,216 + 5 = 50,331,653. The index must stay below 16,777,216 or it would run into
        // the material id.
        order[n] = (kind << 62) | ((long)v.Material!.Id << 24) | (uint)n;
        n++;
    }

    /// <summary>
    /// Draws depth as seen from the sun into the shadow texture and returns the light's
    /// view-projection, which the lit shader needs to look shadows up. The width and height are
    /// those of the main view, to restore its viewport.
    /// </summary>
    private Matrix4x4 RenderShadowMap(RenderWorld world, SceneLighting light, Vector3 eye, Vector3 forward, int width, int height)
    {
        float size = MathF.Max(5f, light.ShadowDistance);
        var dir = light.SunDirection;
        var flat = new Vector3(forward.X, 0, forward.Z);
        // Moves the covered square ahead of the camera so less of it is spent behind the viewer:
        // 70 m gives 70 * 0.35 = 24.5 m forward. When the camera looks straight up or down there
        // is no heading, so it stays at the eye.
        var focus = eye + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero) * size * 0.35f;
        focus.Y = MathF.Min(focus.Y, eye.Y);
        // With the sun almost vertical the usual up axis is nearly parallel to its direction and
        // gives no stable rotation, so Z is used.
        var rot = MathX.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // Snap the focus to whole texels in the light's plane so shadow edges do not crawl as the camera moves.
        float texel = size / shadowSize;
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(focus, inv);
        // At 70 m and 2048 texels one step is about 0.034 m. Only the two axes across the light
        // are snapped, since movement along it does not shift the texel grid.
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        focus = Vector3.Transform(local, rot);
        const float back = 150f;
        // The light stands 150 units back from the focus and sees from 1 to 300, so casters both
        // before and behind the focus are caught.
        var lightView = FrameConversion.ViewMatrix(focus - dir * back, rot);
        var lightProj = FrameConversion.Orthographic(size, size, 1f, back * 2f);
        var lightVp = lightView * lightProj;
        var lightFrustum = Frustum.FromViewProjection(lightVp);

        // Pending shapes were meant for the main target and would land in the shadow map if they
        // were still waiting after the switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearScreenBuffers();
        Begin3D(lightView, lightProj);
        var meshes = world.Meshes;
        int casters = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var v = meshes[i];
            var mesh = v.Mesh;
            // Transparent meshes cast no shadow, and a view can opt out through CastShadows.
            if (!v.Visible || !v.CastShadows || mesh == null || v.Material == null || v.Material.Kind == MaterialKind.Transparent || mesh.TriangleCount == 0)
                continue;
            var m = v.Transform.LocalToWorld;
            if (!lightFrustum.Intersects(Frustum.TransformBounds(mesh.Bounds, m)))
                continue;
            if (CullInCells && MeshChunks.For(mesh) is { } chunks)
            {
                foreach (var part in chunks.Parts)
                {
                    if (lightFrustum.Intersects(Frustum.TransformBounds(part.Bounds, m)) && DrawDepth(part, m))
                        casters++;
                }
                continue;
            }
            if (DrawDepth(mesh, m))
                casters++;
        }
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        // Disabling the framebuffer returns to the window, so a frame drawn at reduced size must
        // bind its own target again.
        if (viewTargetBound)
            Rlgl.EnableFramebuffer(viewTarget.Id);
        // The viewport was set to the shadow map's size, and the main view would otherwise be
        // drawn into a region of that size.
        Rlgl.Viewport(0, 0, width, height);
        ShadowCasters = casters;
        return lightVp;
    }

    /// <summary>
    /// Returns false for a mesh with nothing on the GPU, so the caller counts real draws only.
    /// </summary>
    private bool DrawDepth(Mesh mesh, Matrix4x4 model)
    {
        var gpu = Sync(mesh);
        if (gpu.IsEmpty)
            return false;
        Raylib.DrawMesh(gpu.Native, depthMaterial, FrameConversion.ToLibraryMatrix(model));
        return true;
    }

    /// <summary>
    /// Uses the sky registered last; with none, the fog colour from the clear stays as background.
    /// </summary>
    private void DrawSkyDome(RenderWorld world, SceneLighting light, Vector3 eye, float near, float far)
    {
        var skyComponent = world.Skies.Count > 0 ? world.Skies[^1] : null;
        if (skyComponent == null)
            return;
        var m = skyComponent.SkyMaterial;
        SetVec3(sky, skyLoc[0], m.GetColor("_TopColor"));
        SetVec3(sky, skyLoc[1], m.GetColor("_HorizonColor"));
        SetVec3(sky, skyLoc[2], m.GetColor("_GroundColor"));
        SetVec3(sky, skyLoc[3], m.HasColor("_CloudColor") ? m.GetColor("_CloudColor") : Color.White);
        var sd = light.SunDirection;
        Raylib.SetShaderValue(sky, skyLoc[4], &sd, ShaderUniformDataType.Vec3);
        SetVec3(sky, skyLoc[5], light.SunColor);
        // Packs the rotation in radians and the cloud amount, which is 0.5 when the material does
        // not define it.
        var p = new Vector2(m.GetFloat(Sky.RotationProperty) * MathX.Deg2Rad, m.HasFloat("_Clouds") ? m.GetFloat("_Clouds") : 0.5f);
        Raylib.SetShaderValue(sky, skyLoc[6], &p, ShaderUniformDataType.Vec2);
        // Keeps the dome between the near and far planes: near 0.1 and far 600 give max(1, 50) =
        // 50, below the limit of 300. With a far plane of 80 it shrinks to 40.
        float radius = MathF.Min(far * 0.5f, MathF.Max(near * 10f, 50f));
        // Centred on the eye, so the sky moves with the camera and never comes closer.
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        var gpu = Sync(skyMesh);
        // The dome is a small sphere round the camera, so writing its depth would hide transparent
        // meshes and effects beyond it. Culling is off because it is seen from inside. Both are
        // switched back on below.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(gpu.Native, skyMaterial, FrameConversion.ToLibraryMatrix(model));
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        lastMaterialId = -1;
    }

    /// <summary>
    /// Sends what is the same for all lit meshes in a frame; DrawOne adds the values that depend on
    /// the material.
    /// </summary>
    private void SetFrameUniforms(SceneLighting light, Vector3 eye, Matrix4x4 lightVp, bool shadows)
    {
        var sd = light.SunDirection;
        Raylib.SetShaderValue(lit, litLoc.SunDirection, &sd, ShaderUniformDataType.Vec3);
        SetVec3(lit, litLoc.SunColor, light.SunColor * light.SunIntensity);
        SetVec3(lit, litLoc.AmbientSky, light.AmbientSky);
        SetVec3(lit, litLoc.AmbientGround, light.AmbientGround);
        SetVec3(lit, litLoc.FogColor, light.FogColor);
        // Fog that is switched off is sent as a range of zero to zero.
        var fog = light.FogEnabled ? new Vector2(light.FogStart, light.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(lit, litLoc.FogRange, &fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, litLoc.ViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(lit, litLoc.LightVp, FrameConversion.ToLibraryMatrix(shadows ? lightVp : Matrix4x4.Identity));
        // Shadow strength can differ from the last frame even if the first material is the same,
        // so it must be sent again.
        lastMaterialId = -1;
    }

    private void DrawOpaque(int count, float shadowStrength)
    {
        int drawn = 0;
        // Null matches neither true nor false, so the first mesh always counts as a change.
        bool? receive = null;
        for (int k = 0; k < count; k++)
        {
            long key = order[k];
            // Opaque keys sort first, so the first transparent one ends the pass.
            if ((key >> 62) != 0)
                break;
            int index = (int)(key & 0xFFFFFF);
            var v = visible[index];
            if (receive != v.ReceiveShadows)
            {
                receive = v.ReceiveShadows;
                // Shadow strength is sent along with the material, so two neighbours that share a
                // material but differ in ReceiveShadows need it sent again.
                lastMaterialId = -1;
            }
            DrawOne(v, visibleMesh[index], v.ReceiveShadows ? shadowStrength : 0f);
            drawn++;
        }
        // Assigned here and added to in DrawTransparent, so this pass has to run first.
        DrawCalls = drawn;
    }

    /// <summary>
    /// Copies the transparent entries out of the material order and sorts them by distance, because
    /// blending gives the right result only from back to front.
    /// </summary>
    private void DrawTransparent(int count, Vector3 eye, float shadowStrength)
    {
        int n = 0;
        for (int k = 0; k < count; k++)
        {
            long key = order[k];
            if ((key >> 62) == 0)
                continue;
            int index = (int)(key & 0xFFFFFF);
            var v = visible[index];
            if (n == transparent.Length)
            {
                Array.Resize(ref transparent, n * 2);
                Array.Resize(ref transparentMesh, n * 2);
                Array.Resize(ref distances, n * 2);
                Array.Resize(ref transparentIndex, n * 2);
            }
            transparent[n] = v;
            transparentMesh[n] = visibleMesh[index];
            // Negated so that an ascending sort starts with the farthest: 10 m and 3 m give -100
            // and -9. The distance is to the view's position, so cells of one mesh share the same
            // value.
            distances[n] = -Vector3.DistanceSquared(eye, v.Transform.Position);
            // Set anew each frame, because the last sort left the indexes shuffled.
            transparentIndex[n] = n;
            n++;
        }
        if (n == 0)
            return;
        Array.Sort(distances, transparentIndex, 0, n);
        // Depth is still tested, so opaque meshes hide these, but they do not write it and so
        // cannot hide each other.
        Rlgl.DisableDepthMask();
        lastMaterialId = -1;
        for (int k = 0; k < n; k++)
            DrawOne(transparent[transparentIndex[k]], transparentMesh[transparentIndex[k]], shadowStrength);
        Rlgl.EnableDepthMask();
        DrawCalls += n;
    }

    /// <summary>
    /// Draws one mesh with its view's material. The material check relies on the caller resetting
    /// lastMaterialId when shadowStrength changes, because the strength is sent only along with a
    /// new material.
    /// </summary>
    private void DrawOne(MeshView v, Mesh mesh, float shadowStrength)
    {
        var gpu = Sync(mesh);
        if (gpu.IsEmpty)
            return;
        var material = v.Material!;
        if (material.Id != lastMaterialId)
        {
            lastMaterialId = material.Id;
            var ts = new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y);
            Raylib.SetShaderValue(lit, litLoc.TexTransform, &ts, ShaderUniformDataType.Vec4);
            // In order: 0 for unlit and 1 for lit, shadow strength, glossiness from 0 to 1, and
            // the size of a shadow texel in texture units, 1 / 2048 by default.
            var shading = new Vector4(material.Kind == MaterialKind.Unlit ? 0f : 1f, shadowStrength, MathX.Clamp01(material.GetFloat(Material.GlossinessProperty)), 1f / shadowSize);
            Raylib.SetShaderValue(lit, litLoc.Shading, &shading, ShaderUniformDataType.Vec4);
            SetVec3(lit, litLoc.Emission, material.GetColor(Material.EmissionProperty));
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToNative(material.Color);
            // A material without a picture samples white, so its own colour comes through
            // unchanged.
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture != null ? material.MainTexture.GetGpuTexture() : WhiteTexture();
        }
        Raylib.DrawMesh(gpu.Native, litMaterial, FrameConversion.ToLibraryMatrix(v.Transform.LocalToWorld));
    }

    /// <summary>
    /// Wraps raylib's built-in white pixel, which belongs to the library and must not be unloaded
    /// here.
    /// </summary>
    private static Texture2D WhiteTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawParticlesAndTrails(RenderWorld world, SceneLighting light, Vector3 eye, Quaternion eyeRot)
    {
        if (world.Particles.Count == 0 && world.Trails.Count == 0)
            return;
        // Earlier batched shapes must be drawn before the shader and depth state change.
        Rlgl.DrawRenderBatchActive();
        SetVec3(billboard, billboardLoc[0], light.FogColor);
        var fog = light.FogEnabled ? new Vector2(light.FogStart, light.FogEnd) : Vector2.Zero;
        Raylib.SetShaderValue(billboard, billboardLoc[1], &fog, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(billboard, billboardLoc[2], &eye, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(billboard);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The camera's own right and up axes, which let each quad face the viewer.
        var right = Vector3.Transform(Vector3.UnitX, eyeRot);
        var up = Vector3.Transform(Vector3.UnitY, eyeRot);

        float additive = 0f;
        Raylib.SetShaderValue(billboard, billboardLoc[3], &additive, ShaderUniformDataType.Float);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < world.Trails.Count; i++)
            EffectGeometry.DrawTrail(world.Trails[i]);
        // Batched quads take the uniforms and blend mode in force when the batch is drawn, so the
        // trails must go out before the additive flag and blend mode change.
        Rlgl.DrawRenderBatchActive();
        uint dot = softDot.GetGpuTexture().Id;
        // Blended effects go first and additive ones second, so fire and sparks brighten the smoke
        // instead of being covered by it.
        for (int pass = 0; pass < 2; pass++)
        {
            bool add = pass == 1;
            additive = add ? 1f : 0f;
            Raylib.SetShaderValue(billboard, billboardLoc[3], &additive, ShaderUniformDataType.Float);
            Raylib.BeginBlendMode(add ? BlendMode.Additive : BlendMode.Alpha);
            for (int i = 0; i < world.Particles.Count; i++)
            {
                var p = world.Particles[i];
                if (p.Additive != add || p.AliveCount == 0)
                    continue;
                // Confetti and streaks use the plain white texture and so get hard edges; the
                // others use the soft dot.
                Rlgl.SetTexture(p.Preset == ParticlePreset.Confetti || p.Streak ? Rlgl.GetTextureIdDefault() : dot);
                EffectGeometry.DrawParticles(p, right, up, eye);
            }
            // Drawn before the blend mode ends, for the same reason as the trails above.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        // The later passes and the next frame expect culling and depth writes to be on.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Alpha is dropped, because the uniforms set this way take three components.
    /// </summary>
    private static void SetVec3(Shader shader, int loc, Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Builds a white disc whose alpha falls smoothly from the centre to nothing at the rim.
    /// Halfway out a is 0.5 and alpha is 0.25 * 2 = 0.5; the corners lie beyond radius 1 and clamp
    /// to 0.
    /// </summary>
    private static Texture MakeSoftDot(int size)
    {
        var px = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measures from the middle of each pixel to keep the disc symmetric: with 64
                // pixels the first is at -0.984 and the last at 0.984.
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(1f - r);
                px[y * size + x] = new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
            }
        }
        var t = Texture.FromPixels(size, size, px, "soft-dot");
        // Without wrapping, filtering at the border cannot mix in pixels from the opposite side.
        t.Repeat = false;
        return t;
    }

    /// <summary>
    /// Looks each uniform up by name once, so drawing needs no string lookups. The names must match
    /// those in the lit shader's source; raylib returns -1 for one it cannot find.
    /// </summary>
    private readonly struct LitLocations
    {
        public readonly int SunDirection, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, ViewPos, Shading, Emission, TexTransform, LightVp, ShadowMap;

        public LitLocations(Shader s)
        {
            SunDirection = Raylib.GetShaderLocation(s, "sunDirection");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
            AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            Shading = Raylib.GetShaderLocation(s, "shading");
            Emission = Raylib.GetShaderLocation(s, "emission");
            TexTransform = Raylib.GetShaderLocation(s, "texTransform");
            LightVp = Raylib.GetShaderLocation(s, "lightVP");
            ShadowMap = Raylib.GetShaderLocation(s, "shadowMap");
        }
    }
}
