/*
 * Puts together a self-contained demonstration scene from meshes, materials and a texture made in
 * code, with no loaded assets. Build sets the light and sky, gathers the fixed scenery under one
 * parent and merges it, then adds the crates, wreck, car, controls and camera. The later steps
 * depend on earlier results: the panel needs the wreck's smoke and the car, and the camera needs
 * the car. After that the motion comes from components: ShowcaseFall on the crates, ShowcaseDriver
 * on the car and ShowcaseSliderLink on the slider. Road, kerbs, trees and rocks are all placed
 * round the world origin, which is also the centre of the car's lap.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.UI;
using Color = Wreckway.Engine.Core.Color;

namespace Wreckway.Content.Showcase;

/// <summary>
/// A small scene that exercises the whole drawing path: sky, lit ground and road, merged scenery,
/// falling crates with shadows, a smoking wreck, a car lapping with skid marks, and the follow camera.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register(SceneLibrary scenes) => scenes.Register(Name, Build);

    public static void Build(GameHost host)
    {
        var light = Lighting.Of(host);
        // Negative Y points it downwards; the length is already close to 1 (0.25 + 0.61 + 0.14 is
        // about 1.00).
        light.SunDirection = new Vector3(-0.5f, -0.78f, 0.38f);

        var skyObj = new SceneObject(host, "Sky");
        var sky = skyObj.AddComponent<Sky>();
        sky.SkyMaterial.SetFloat(Sky.RotationProperty, 147f);

        var scenery = new SceneObject(host, "Scenery");
        BuildGround(host, scenery);
        BuildTrees(host, scenery);
        // Must follow both builders, so that all the scenery is under the parent when it is
        // merged. Objects that move, such as the crates and the car, stay outside this parent.
        StaticBatch.Combine(scenery);

        BuildCrates(host);
        var smoke = BuildWreck(host, new Vector3(13.5f, 0f, 1.5f));
        var car = BuildCar(host);
        BuildPanel(host, smoke, car);

        var camObj = new SceneObject(host, "Main Camera");
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        var follow = camObj.AddComponent<FollowCamera>();
        // Both targets are the car's root object, which ShowcaseDriver moves, so the camera tracks
        // the lap without code of its own here.
        follow.Follow = car.Transform;
        follow.LookAt = car.Transform;
        follow.Offset = new Vector3(0f, 6.5f, -12.5f);
        follow.LookOffset = new Vector3(0f, 0.6f, 3f);
    }

    private static void BuildGround(GameHost host, SceneObject parent)
    {
        var grass = new Material("Grass", new Color(0.44f, 0.7f, 0.32f));
        var groundMesh = MeshBuilder.Plane(400f, 400f, 60);
        // One colour per vertex, so the array is sized from the mesh and not from the plane's
        // arguments.
        var colors = new Color[groundMesh.VertexCount];
        var rng = new GameRandom(11);
        for (int i = 0; i < colors.Length; i++)
        {
            // One draw sets the brightness and a second shifts green alone by up to 3%, so the
            // grass varies in both shade and tint: 1.0 with a factor of 1.03 gives (1, 1.03, 1).
            float v = rng.Range(0.9f, 1.06f);
            colors[i] = new Color(v, v * rng.Range(0.97f, 1.03f), v);
        }
        groundMesh.Colors = colors;
        Add(host, parent, "Ground", groundMesh, grass, Vector3.Zero).CastShadows = false;

        var asphalt = new Material("Asphalt", new Color(0.36f, 0.37f, 0.42f));
        asphalt.SetFloat(Material.GlossinessProperty, 0.15f);
        // The radius of 9 must match ShowcaseDriver's default Radius, which BuildCar leaves alone,
        // or the car leaves the road. The ring covers 7.4 to 10.6 from the centre and lies 0.02
        // up, so it does not coincide with the ground.
        Add(host, parent, "Road", Ring(9f, 3.2f, 72, 0.02f), asphalt, Vector3.Zero).CastShadows = false;
        var kerb = new Material("Kerb", Color.White);
        var stripes = new MeshBuilder();
        // An even count lets the stripes alternate across the join: box 71 is red and box 0 is
        // white.
        for (int i = 0; i < 72; i++)
        {
            float a = MathF.PI * 2f * i / 72f;
            var c = new Color(i % 2 == 0 ? 0.95f : 0.9f, i % 2 == 0 ? 0.95f : 0.2f, i % 2 == 0 ? 0.95f : 0.2f);
            // The boxes are 0.3 thick across the road, so these centres put them against its
            // edges: 7.25 + 0.15 = 7.4 inside and 10.75 - 0.15 = 10.6 outside.
            foreach (float r in (float[])[7.25f, 10.75f])
            {
                var pos = new Vector3(MathF.Sin(a) * r, 0.04f, MathF.Cos(a) * r);
                // The quarter turn on top of the angle lays the box's 0.8 side along the circle.
                // At angle 0 the box stands on the Z axis and its long side points along X.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f);
                stripes.AddBox(pos, new Vector3(0.3f, 0.08f, 0.8f), rot, c);
            }
        }
        Add(host, parent, "Kerbs", stripes.ToMesh("Kerbs"), kerb, Vector3.Zero).CastShadows = false;
    }

    private static void BuildTrees(GameHost host, SceneObject parent)
    {
        var bark = new Material("Bark", new Color(0.45f, 0.3f, 0.2f));
        var leaves = new Material("Leaves", new Color(0.28f, 0.62f, 0.3f));
        var trunk = MeshBuilder.Cylinder(0.18f, 1.6f, 7);
        // Trees and rocks draw from this one seeded sequence, so adding a draw or changing the
        // tree count also moves what comes later, rocks included.
        var rng = new GameRandom(5);
        for (int i = 0; i < 46; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            // Starts well beyond the outer kerb, which ends at 10.9, so no trunk stands on the
            // road.
            float r = rng.Range(15f, 42f);
            var pos = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            float s = rng.Range(0.8f, 1.5f);
            // The trunk is 1.6 high about its middle, so it is raised by half its scaled height.
            // At scale 1.5 it is 2.4 high with its centre at 1.2, and its foot stays on the
            // ground.
            Add(host, parent, "Trunk", trunk, bark, pos + new Vector3(0, 0.8f * s, 0), Vector3.One * s);
            // Each tree gets its own crown mesh because the random tint is stored in the mesh. The
            // spheres' heights are in the mesh too, so the crown object sits at ground level and
            // scales from the tree's foot, keeping it joined to the trunk.
            var crown = new MeshBuilder()
                .AddSphere(new Vector3(0, 2.1f, 0), 1.1f, 7, 5, new Color(rng.Range(0.85f, 1.1f), 1f, rng.Range(0.85f, 1f)))
                .AddSphere(new Vector3(0.35f, 2.9f, 0.1f), 0.75f, 6, 4, new Color(1.05f, 1.08f, 1f))
                .ToMesh("Crown");
            Add(host, parent, "Crown", crown, leaves, pos, Vector3.One * s);
        }
        var rock = new Material("Rock", new Color(0.62f, 0.6f, 0.58f));
        for (int i = 0; i < 14; i++)
        {
            float a = rng.Range(0f, MathF.PI * 2f);
            float r = rng.Range(13f, 30f);
            var m = MeshBuilder.Sphere(rng.Range(0.4f, 0.9f), 6, 4);
            // Flattened and partly sunk: a radius of 0.9 becomes 0.63 vertically, so the rock
            // reaches from -0.53 to 0.73. Its widest reach is 1.17, which keeps even the nearest
            // rock, at 13, off the kerb.
            Add(host, parent, "Rock", m, rock, new Vector3(MathF.Sin(a) * r, 0.1f, MathF.Cos(a) * r), new Vector3(1.3f, 0.7f, 1f));
        }
    }

    private static void BuildCrates(GameHost host)
    {
        var wood = new Material("Crate", new Color(0.93f, 0.62f, 0.3f));
        wood.MainTexture = CrateTexture();
        // A side of 1 matches ShowcaseFall's default HalfHeight of 0.5; a different size needs
        // that property set too, or the crates would float or sink.
        var box = MeshBuilder.Box(1f);
        // ShowcaseFall tests only for the floor, not for other crates, so the horizontal spacing
        // of these spots is what keeps the crates apart.
        Vector3[] spots = [new(3.5f, 6f, 3f), new(5f, 9f, 4.5f), new(2.5f, 12f, 5.5f), new(4.2f, 15f, 1.8f), new(-2.5f, 8f, -3.5f)];
        for (int i = 0; i < spots.Length; i++)
        {
            var obj = new SceneObject(host, $"Crate {i}");
            // Set before ShowcaseFall is added, since its OnCreated records the current position
            // as the one to lift the crate back to.
            obj.Transform.Position = spots[i];
            obj.Transform.EulerAngles = new Vector3(i * 17f, i * 33f, i * 9f);
            var view = obj.AddComponent<MeshView>();
            view.Mesh = box;
            view.Material = wood;
            var fall = obj.AddComponent<ShowcaseFall>();
            // Pauses run from 2 to 4.4 seconds, so the crates do not all restart together.
            fall.RestSeconds = 2f + i * 0.6f;
        }
    }

    /// <summary>Title panel, a slider for the wreck's smoke and a button that sets off a blast and confetti over the car.</summary>
    private static void BuildPanel(GameHost host, Particles smoke, SceneObject car)
    {
        var canvas = UiBuilder.Canvas("Showcase UI", 0, host);
        var root = canvas.Transform;
        var panel = UiBuilder.Panel(root, "Title Panel", UiBuilder.TopCenter, new Vector2(0f, -200f), new Vector2(940f, 250f));
        UiBuilder.Label(panel.Transform, "WRECKWAY", 110f, UiBuilder.Center, new Vector2(0f, 30f), new Vector2(900f, 130f), UiBuilder.ButtonColor);
        UiBuilder.Label(panel.Transform, "Renderer showcase", 50f, UiBuilder.Center, new Vector2(0f, -68f), new Vector2(900f, 70f));

        UiBuilder.Label(root, "SMOKE", 46f, UiBuilder.BottomCenter, new Vector2(0f, 400f), new Vector2(760f, 60f));
        // Starts at the plume's current rate, so linking the slider does not alter a rate that
        // lies within 0 to 40.
        var slider = UiBuilder.Slider(root, "Smoke Slider", UiBuilder.BottomCenter, new Vector2(0f, 330f), new Vector2(760f, 56f), 0f, 40f, smoke.EmissionRate);
        // The link copies the slider's value at every update, so a rate set on the plume elsewhere
        // is overwritten. It does nothing until both properties are set.
        var watcher = slider.Object.AddComponent<ShowcaseSliderLink>();
        watcher.Slider = slider;
        watcher.Target = smoke;

        var blastObj = new SceneObject(host, "Blast");
        var blast = blastObj.AddComponent<Particles>();
        // Keeps the effect idle until the button is pressed; the same two effects are reused for
        // each press.
        blast.PlayOnEnable = false;
        blast.Preset = ParticlePreset.Blast;
        var confettiObj = new SceneObject(host, "Confetti");
        var confetti = confettiObj.AddComponent<Particles>();
        confetti.PlayOnEnable = false;
        confetti.Preset = ParticlePreset.Confetti;
        confetti.MaxParticles = 300;
        UiBuilder.Button(root, "BOOM!", UiBuilder.BottomCenter, new Vector2(0f, 160f), new Vector2(520f, 150f), UiBuilder.DangerColor, () =>
        {
            // Read when the button is pressed, so the blast starts where the car is then. The
            // effects are not children of the car and stay behind as it drives on.
            var at = car.Transform.Position + new Vector3(0f, 1.2f, 0f);
            blastObj.Transform.Position = at;
            confettiObj.Transform.Position = at + new Vector3(0f, 1f, 0f);
            blast.Play();
            confetti.Play();
        }, Key.Enter);
    }

    /// <summary>
    /// Returns the smoke and not the fire, because the slider controls the smoke alone. Both are
    /// children of the wreck, so their offsets turn and tilt with it.
    /// </summary>
    private static Particles BuildWreck(GameHost host, Vector3 at)
    {
        var burnt = new Material("Burnt", new Color(0.25f, 0.24f, 0.26f));
        burnt.SetFloat(Material.GlossinessProperty, 0.3f);
        var wreck = new SceneObject(host, "Wreck");
        wreck.Transform.Position = at;
        wreck.Transform.EulerAngles = new Vector3(0, 35f, 8f);
        var body = new MeshBuilder()
            .AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4f), Quaternion.Identity)
            .AddBox(new Vector3(0, 1.15f, -0.3f), new Vector3(1.5f, 0.55f, 1.9f), MathX.Euler(0, 0, 6f))
            .ToMesh("Wreck");
        wreck.AddComponent<MeshView>().Mesh = body;
        wreck.GetComponent<MeshView>()!.Material = burnt;

        var smoke = new SceneObject(host, "Smoke", wreck.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 1.2f, 1.2f);
        var plume = smoke.AddComponent<Particles>();
        plume.Preset = ParticlePreset.BlackSmoke;
        plume.MaxParticles = 160;
        var fire = new SceneObject(host, "Fire", wreck.Transform);
        fire.Transform.LocalPosition = new Vector3(0, 1f, 1.3f);
        fire.AddComponent<Particles>().Preset = ParticlePreset.Fire;
        return plume;
    }

    private static SceneObject BuildCar(GameHost host)
    {
        var paint = new Material("Paint", new Color(0.95f, 0.25f, 0.22f));
        paint.SetFloat(Material.GlossinessProperty, 0.6f);
        var trim = new Material("Trim", new Color(0.15f, 0.16f, 0.18f));
        var glass = new Material("Glass", new Color(0.55f, 0.75f, 0.9f));
        glass.SetFloat(Material.GlossinessProperty, 0.9f);

        // The root has no mesh of its own; ShowcaseDriver moves it and the child parts follow. The
        // nose points along +Z, the direction the driver turns to the tangent.
        var car = new SceneObject(host, "Car");
        var bodyMesh = new MeshBuilder()
            .AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.55f, 4.1f), Quaternion.Identity)
            .AddBox(new Vector3(0, 0.98f, 1.75f), new Vector3(1.7f, 0.18f, 0.7f), MathX.Euler(-6f, 0, 0))
            .ToMesh("Body");
        AddPart(host, car, "Body", bodyMesh, paint);
        // The cabin's underside, at 0.875, lies just below the body's top at 0.895, and the roof
        // overlaps the cabin in the same way, so no gap shows between parts.
        var cabin = new MeshBuilder().AddBox(new Vector3(0, 1.15f, -0.25f), new Vector3(1.55f, 0.55f, 2f), Quaternion.Identity).ToMesh("Cabin");
        AddPart(host, car, "Cabin", cabin, glass);
        var roof = new MeshBuilder().AddBox(new Vector3(0, 1.45f, -0.3f), new Vector3(1.6f, 0.08f, 1.7f), Quaternion.Identity).ToMesh("Roof");
        AddPart(host, car, "Roof", roof, paint);
        var wheel = MeshBuilder.Cylinder(0.38f, 0.3f, 14);
        foreach (var (x, z) in new[] { (-0.9f, 1.35f), (0.9f, 1.35f), (-0.9f, -1.35f), (0.9f, -1.35f) })
        {
            var w = new SceneObject(host, "Wheel", car.Transform);
            // The height equals the wheel's radius, so the wheel's lowest point is at the car's
            // own ground level.
            w.Transform.LocalPosition = new Vector3(x, 0.38f, z);
            // Turns the cylinder's axis from upright to sideways, along the axle.
            w.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
            var view = w.AddComponent<MeshView>();
            view.Mesh = wheel;
            view.Material = trim;
        }
        var driver = car.AddComponent<ShowcaseDriver>();
        foreach (float x in (float[])[-0.9f, 0.9f])
        {
            var skid = new SceneObject(host, "Skid", car.Transform);
            // Under a rear wheel, and at 0.03 just above the road surface at 0.02, so the mark is
            // not hidden by it.
            skid.Transform.LocalPosition = new Vector3(x, 0.03f, -1.35f);
            var trail = skid.AddComponent<Trail>();
            trail.StartWidth = 0.3f;
            // Shorter than a lap, which takes 360 / 28, about 12.9 seconds, so old marks are gone
            // when the car comes round again.
            trail.Lifetime = 9f;
            // Trail and smoke both start off; the driver switches them on between 40 and 200
            // degrees of the lap.
            trail.Emitting = false;
            driver.Skids.Add(trail);
            var puff = skid.AddComponent<Particles>();
            puff.Preset = ParticlePreset.TyreSmoke;
            puff.PlayOnEnable = false;
            driver.Smoke.Add(puff);
        }
        return car;
    }

    /// <summary>
    /// Leaves the part at the car's origin, so the mesh must be built in the car's coordinates,
    /// heights included.
    /// </summary>
    private static void AddPart(GameHost host, SceneObject car, string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(host, name, car.Transform);
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Material = material;
    }

    /// <summary>
    /// Position and scale are relative to the parent. Scale is nullable because Vector3.One is not
    /// a constant and cannot be a default value. The view is returned so that callers can turn its
    /// shadows off.
    /// </summary>
    private static MeshView Add(GameHost host, SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var obj = new SceneObject(host, name, parent.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var view = obj.AddComponent<MeshView>();
        view.Mesh = mesh;
        view.Material = material;
        return view;
    }

    /// <summary>A flat ring lying on the ground.</summary>
    private static Mesh Ring(float radius, float width, int segments, float y)
    {
        // The first pair of vertices is repeated at the end, so the texture coordinate can run on
        // to the last segment instead of jumping back to 0. With 72 segments that makes 146
        // vertices.
        var verts = new Vector3[(segments + 1) * 2];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        var tris = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            verts[i * 2] = dir * (radius - width / 2f) + new Vector3(0, y, 0);
            verts[i * 2 + 1] = dir * (radius + width / 2f) + new Vector3(0, y, 0);
            // U runs from the inner to the outer edge, and V grows by 1 per segment.
            uvs[i * 2] = new Vector2(0, i);
            uvs[i * 2 + 1] = new Vector2(1, i);
            normals[i * 2] = normals[i * 2 + 1] = Vector3.UnitY;
        }
        for (int i = 0; i < segments; i++)
        {
            // Even indices are on the inner edge and odd ones on the outer: a and b start the
            // segment, c and d end it. The first segment gives triangles 0, 3, 2 and 0, 1, 3.
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            // Clockwise seen from above.
            tris.AddRange([a, d, c, a, b, d]);
        }
        return new Mesh("Road", verts, tris.ToArray(), normals, uvs);
    }

    private static Texture CrateTexture()
    {
        const int n = 32;
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool edge = x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                // Two bands, each three pixels wide, from corner to corner; the second test
                // mirrors y to get the opposite diagonal.
                bool diagonal = Math.Abs(x - y) < 2 || Math.Abs(x - (n - 1 - y)) < 2;
                // Varies between 0.84 and 1, much faster by row than by column, so the streaks run
                // mostly across.
                float grain = 0.92f + 0.08f * MathF.Sin(y * 1.7f + x * 0.2f);
                // The frame wins over the diagonals and those over the grain: pixel (1, 1) lies on
                // both and gets 0.62, while (10, 10) gets 0.75. The result is grey, leaving the
                // hue to the crate material's colour.
                float v = edge ? 0.62f : diagonal ? 0.75f : grain;
                px[y * n + x] = new Color(v, v, v);
            }
        }
        return Texture.FromPixels(n, n, px, "crate");
    }
}
