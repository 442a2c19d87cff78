/*
 * Builds the ground, boxes, spheres and road meshes that physics tests drop, cast against and
 * collide. No builder takes a host, so tests call Host first and then add objects before running
 * frames.
 */
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Engine.Tests.Physics;

/// <summary>Small physics scenes built in code.</summary>
internal static class PhysicsScenes
{
    /// <summary>
    /// The caller owns the host and disposes it, usually with a using declaration.
    /// </summary>
    public static GameHost Host() => new() { RethrowErrors = true };

    /// <summary>A static ground box whose top face is at y = 0.</summary>
    public static SceneObject Ground(float size = 100f)
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred here, so it spans y = -1 to 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }

    /// <summary>
    /// Position is the centre and size the full extents: a unit box at y = 0.5 just touches the
    /// ground.
    /// </summary>
    public static RigidBody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    public static RigidBody Sphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A flat square of two triangles at height <paramref name="y"/>, facing up.</summary>
    public static MeshCollider Road(float half, float y = 0f)
    {
        // The height goes into the vertices while the object stays at the origin, so moving the
        // object adds to it: y = 1 moved up by 2 lies at 3.
        var road = new SceneObject("Road");
        var mesh = road.AddComponent<MeshCollider>();
        // Both triangles are wound so that their normals point to +Y; reversing the order would
        // let downward rays pass, as rays hit front faces only.
        mesh.SetMesh(
            [new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }
}
