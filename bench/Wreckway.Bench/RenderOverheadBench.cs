using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wreckway.Content.Cars;
using Wreckway.Content.Showcase;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Mesh = Wreckway.Engine.Rendering.Mesh;
using NativeMaterial = Raylib_cs.Material;

#pragma warning disable RS0030 // benchmarks own the wall clock

namespace Wreckway.Bench;

/// <summary>
/// The showcase with a fleet of real car meshes parked in view (200 cars by default), drawn by our
/// renderer and, in the same run, by a plain raylib loop that calls DrawMesh on the very same GPU
/// meshes with the same lit shader. Rounds alternate so both see the same machine state. Figures:
/// our frame time over the plain loop's (sky, shadows, effects and UI off on our side, so both draw
/// the same picture), the full showcase frame (update + everything) in ms, and bytes allocated per
/// full frame (goal 0).
/// </summary>
public static unsafe class RenderOverheadBench
{
    public const string Name = "render-overhead";

    public static int Run(string[] args)
    {
        int cars = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int width = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1280;
        int height = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 720;
        // Frames per measured block; software GL draws 200 dense cars at a few frames a second.
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 30;
        if (!BenchWindow.HasDisplay(Name))
            return 2;
        Log.ConsoleEnabled = false;

        // Car meshes from the real rigs, one per look, built in a scratch host and kept as (mesh, material, pose) lists.
        var looks = new List<List<(Mesh Mesh, Engine.Rendering.Material Material, Matrix4x4 Pose)>>();
        using (var scratch = new GameHost(seed: 2))
        {
            for (int i = 0; i < 12; i++)
            {
                var rig = CarRigBuilder.Build(scratch, CarLook.ForCar(i), $"Car{i}");
                var toRoot = rig.Transform.WorldToLocal;
                var parts = new List<(Mesh, Engine.Rendering.Material, Matrix4x4)>();
                foreach (var v in rig.GetComponentsInChildren<MeshView>(includeInactive: true))
                {
                    if (v.Mesh != null && v.Material != null && v.Visible)
                        parts.Add((v.Mesh, v.Material, v.Transform.LocalToWorld * toRoot));
                }
                looks.Add(parts);
            }
        }

        if (!BenchWindow.Open(Name, width, height))
            return 2;
        try
        {
            using var host = new GameHost(seed: 1);
            ShowcaseScene.Build(host);
            var fleet = new SceneObject(host, "Fleet");
            int meshesPerCar = 0;
            long vertices = 0, triangles = 0;
            for (int c = 0; c < cars; c++)
            {
                // A 20-wide grid on the grass inside and around the ring, every car facing the same way.
                int col = c % 20, row = c / 20;
                var root = new SceneObject(host, $"Parked {c}", fleet.Transform);
                root.Transform.SetPositionAndRotation(new Vector3((col - 9.5f) * 3f, 0.5f, (row - 4.5f) * 6f), MathX.Euler(0f, 20f, 0f));
                var parts = looks[c % looks.Count];
                foreach (var (mesh, material, pose) in parts)
                {
                    var part = new SceneObject(host, mesh.Name, root.Transform);
                    Matrix4x4.Decompose(pose, out var scale, out var rot, out var pos);
                    part.Transform.LocalScale = scale;
                    part.Transform.SetLocalPose(pos, rot);
                    var view = part.AddComponent<MeshView>();
                    view.Mesh = mesh;
                    view.Material = material;
                    vertices += mesh.VertexCount;
                    triangles += mesh.TriangleCount;
                }
                meshesPerCar = Math.Max(meshesPerCar, parts.Count);
            }
            // A fixed eye high over the fleet so every car is in view (no culling advantage for us).
            var eyeObj = new SceneObject(host, "Bench Camera");
            eyeObj.Transform.Position = new Vector3(0f, 38f, -46f);
            eyeObj.Transform.Rotation = MathX.LookRotation(new Vector3(0f, 0f, 2f) - eyeObj.Transform.Position, Vector3.UnitY);
            var eye = eyeObj.AddComponent<Camera>();
            eye.FieldOfView = 60f;

            using var renderer = new SceneRenderer(Lighting.Of(host).ShadowMapSize);
            host.Renderer = renderer;
            // Warm up: 20 s of play without drawing (cheap) lets trails and pools reach their working sizes, then draw.
            host.Renderer = null;
            host.RunFrames(1200, 1f / 60f);
            host.Renderer = renderer;
            host.RunFrames(Math.Max(20, frames), 1f / 60f);

            // Full showcase frames: update, shadows, sky, effects, UI.
            int fullFrames = frames * 2;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(fullFrames, 1f / 60f);
            double fullMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / fullFrames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)fullFrames;
            int fullCalls = renderer.DrawCalls, casters = renderer.ShadowCasters, culled = renderer.Culled;

            // The same split in two: the frame's update alone, then drawing alone.
            host.Renderer = null;
            a0 = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(fullFrames, 1f / 60f);
            double updateBytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)fullFrames;
            a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < fullFrames; i++)
                renderer.Render(host);
            double renderBytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)fullFrames;

            // Same meshes, same shader, nothing else: ours against the plain loop.
            renderer.DrawSky = false;
            renderer.AllowShadows = false;
            renderer.DrawEffects = false;
            renderer.DrawOverlay = false;
            var plain = new PlainLoop(host, eye);
            try
            {
                int Frames = frames;
                double ours = 0, theirs = 0;
                for (int i = 0; i < 5; i++)
                {
                    renderer.Render(host);
                    plain.Draw();
                }
                const int Rounds = 3;
                for (int round = 0; round < Rounds; round++)
                {
                    long s = Stopwatch.GetTimestamp();
                    for (int i = 0; i < Frames; i++)
                        renderer.Render(host);
                    ours += Stopwatch.GetElapsedTime(s).TotalMilliseconds;
                    s = Stopwatch.GetTimestamp();
                    for (int i = 0; i < Frames; i++)
                        plain.Draw();
                    theirs += Stopwatch.GetElapsedTime(s).TotalMilliseconds;
                }
                int N = Rounds * Frames;
                Console.WriteLine($"{Name} setup: {cars} cars x {meshesPerCar} meshes, {vertices:N0} car vertices, {triangles:N0} car triangles; {renderer.DrawCalls} meshes drawn by us, {plain.Count} by the plain loop; {width}x{height}");
                Console.WriteLine($"{Name} full frame: {fullMs:0.00} ms ({1000.0 / fullMs:0.0} fps) with shadows ({casters} casters), sky, effects and UI; {fullCalls} draws, {culled} culled");
                Console.WriteLine($"{Name} same picture: ours {ours / N:0.00} ms, plain raylib DrawMesh loop {theirs / N:0.00} ms per frame");
                Console.WriteLine($"{Name} frame ratio: {ours / theirs:0.000} x plain raylib");
                Console.WriteLine($"{Name} bytes per frame: {bytes:0.##} B");
                Console.WriteLine($"{Name} bytes per frame, split: update alone {updateBytes:0.##} B, drawing alone {renderBytes:0.##} B");
            }
            finally
            {
                plain.Dispose();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>What a plain raylib program does: one shader, its uniforms once a frame, DrawMesh per mesh.</summary>
    private sealed class PlainLoop : IDisposable
    {
        private readonly List<(Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, Matrix4x4 Model)> items = [];
        private readonly Shader shader;
        private NativeMaterial material;
        private readonly Matrix4x4 view;
        private readonly Matrix4x4 projection;

        public PlainLoop(GameHost host, Camera eye)
        {
            shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var light = Lighting.Of(host);
            Set("sunDirection", light.SunDirection);
            Set("sunColor", new Vector3(light.SunColor.R, light.SunColor.G, light.SunColor.B) * light.SunIntensity);
            Set("ambientSky", new Vector3(light.AmbientSky.R, light.AmbientSky.G, light.AmbientSky.B));
            Set("ambientGround", new Vector3(light.AmbientGround.R, light.AmbientGround.G, light.AmbientGround.B));
            var tex = new Vector4(1f, 1f, 0f, 0f);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texTransform"), &tex, ShaderUniformDataType.Vec4);
            var shading = new Vector4(1f, 0f, 0.3f, 0f);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shading"), &shading, ShaderUniformDataType.Vec4);
            var pos = eye.Transform.Position;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), &pos, ShaderUniformDataType.Vec3);

            var world = RenderWorld.Of(host);
            for (int i = 0; i < world.Meshes.Count; i++)
            {
                var v = world.Meshes[i];
                if (!v.Visible || v.Mesh == null || v.Material == null || v.Mesh.TriangleCount == 0)
                    continue;
                var gpu = GpuMesh.Sync(v.Mesh);
                if (gpu.IsEmpty)
                    continue;
                var c = v.Material.Color;
                items.Add((gpu.Native, new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255),
                    FrameConversion.ToLibraryMatrix(v.Transform.LocalToWorld)));
            }
            // The same view and projection loads as a 3D mode; a library camera would mirror our left-handed world.
            view = eye.ViewMatrix;
            projection = eye.ProjectionMatrix(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight()));
        }

        public int Count => items.Count;

        private void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec3);

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(190, 216, 242, 255));
            SceneRenderer.Begin3D(view, projection);
            foreach (var (mesh, color, model) in items)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMesh(mesh, material, model);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadShader(shader);
    }
}
