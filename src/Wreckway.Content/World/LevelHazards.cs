using Wreckway.Content.Levels;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tweening;
using Wreckway.Game.Damage;

namespace Wreckway.Content.World;

/// <summary>
/// Fills a level copy's hazard spots: police cars, breakable props, fences that open when hit, figures,
/// trains on their timetable, and the crash-sound marker on everything a car can crash into.
/// </summary>
public static class LevelHazards
{
    /// <summary>Seconds a broken prop's fragments lie about before they are cleared away.</summary>
    public const float FragmentLifetime = 6f;

    public static void Add(LevelBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var host = build.Root.Host;
        // Fragments and figures are light: a tyre rolling onto one would be thrown by the contact, so
        // the tyres pass over them and only the cars' bodies knock them about.
        host.Physics.SetLayerCollision(PropModels.DebrisLayer, Cars.CarRigBuilder.WheelLayer, false);
        var level = build.Definition;
        bool forest = level.Environment == LevelEnvironment.Forest;

        foreach (var spot in build.PoliceCarSpots)
            PoliceCarBuilder.Build(host, spot.Name + " Car", spot.Transform, spot.Transform.Position + new System.Numerics.Vector3(0f, 0.02f, 0f), spot.Transform.Rotation);

        foreach (var prop in build.BreakableProps)
            Breakable(prop);

        foreach (var group in build.FenceGroups)
        {
            foreach (var section in group.Transform.Children)
            {
                section.Object.AddComponent<Fence>();
                section.Object.AddComponent<SpecificSound>();
            }
        }

        foreach (var spot in build.Ragdolls)
            RagdollBuilder.Build(host, spot.Name + " Figure", spot.Transform, spot.Transform.Position, spot.Transform.Rotation, forest);

        for (int i = 0; i < build.Trains.Count; i++)
            TrainBuilder.Build(host, build.Trains[i], level.Trains[i], level.Circuit);

        foreach (var obstacle in build.Obstacles)
            obstacle.AddComponent<SpecificSound>();
        MarkSolids(build.Root.Transform.Find(LevelMarkers.Scenery));
        MarkSolids(build.Root.Transform.Find(LevelMarkers.Markers));
    }

    /// <summary>Makes a prop built by <see cref="PropModels"/> breakable: the break sound, the crash-sound marker and its <see cref="DestructibleProp"/>.</summary>
    public static DestructibleProp Breakable(SceneObject prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        var intact = prop.Transform.Find(PropModels.Intact)!.Object;
        var fragments = prop.Transform.Find(PropModels.Fragments)!;
        var parts = new List<RigidBody>();
        foreach (var f in fragments.Children)
        {
            if (f.Object.GetComponent<RigidBody>() is { } body)
                parts.Add(body);
        }
        var breakSound = WorldSounds.BreakSound;
        var source = prop.Add(new SoundSource { Clip = breakSound });
        prop.AddComponent<SpecificSound>();
        return prop.Add(new DestructibleProp
        {
            mesh = intact.GetComponent<MeshView>(),
            brokenParts = [.. parts],
            applyBlastEffect = true,
            blastRadius = 2.5f,
            // Enough to scatter the fragments; at ten times this the blast threw a passing car into a
            // tumble that cost it the race under damage that grows with the hit.
            applyBlastForceAmount = 300f,
            hidePartsAfterBroken = true,
            hideTime = FragmentLifetime,
            brokenSound = breakSound,
            brokenSoundVolume = 0.6f,
            animateParts = [.. intact.GetComponentsInChildren<TweenAnimation>(includeInactive: true)],
            audioSource = source,
        });
    }

    // Trees, rocks, walls, stacks and posts: every solid under the group's "Solids"/"Marker Posts" holders.
    private static void MarkSolids(Transform? group)
    {
        if (group == null)
            return;
        foreach (var holder in group.Children)
        {
            if (holder.Object.Name is not ("Solids" or "Marker Posts"))
                continue;
            foreach (var solid in holder.Children)
                solid.Object.AddComponent<SpecificSound>();
        }
    }
}
