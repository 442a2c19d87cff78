/*
 * Runs the level hazards against moving bodies in a small physics scene. A test usually builds one
 * hazard, sends a car or crate at it through WorldFixture, and lets time pass in steps before
 * reading the hazard's state. The car's tag decides much of the outcome, so untagged rivals, the
 * boss and the player are often sent one after another, with the earlier car switched off first.
 * Two tests call the contact handlers directly instead, to measure that a warmed-up hit allocates
 * nothing.
 */
using System.Numerics;
using Wreckway.Content.Levels;
using Wreckway.Content.World;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Tweening;
using Wreckway.Game.Damage;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.World;

/// <summary>The level hazards against real bodies in a small scene: props, fences, figures, trains, projectiles, police cars.</summary>
[Collection(HostCollection.Name)]
public sealed class HazardTests
{
    /// <summary>
    /// A start velocity of 15 m/s along +z, the direction in which most of the hazards stand.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 0f, 15f);

    [Theory]
    [InlineData(PropKind.Crate)]
    [InlineData(PropKind.Barrel)]
    [InlineData(PropKind.Cones)]
    [InlineData(PropKind.Haybale)]
    [InlineData(PropKind.Sign)]
    [InlineData(PropKind.Windmill)]
    public void A_prop_breaks_once_into_flying_fragments_and_its_animations_stop(PropKind kind)
    {
        using var f = new WorldFixture();
        var obj = PropModels.BuildProp(f.Host, "Prop", null, kind, 0, new Vector3(0f, 0f, 10f), 0f);
        var prop = LevelHazards.Breakable(obj);
        f.Run(0.5f);
        var anims = prop.animateParts.Select(a => a!).ToList();
        // Only the sign and the windmill have moving parts; for the other kinds the animation
        // checks below run over an empty list.
        Assert.Equal(kind is PropKind.Sign or PropKind.Windmill, anims.Count > 0);
        Assert.All(anims, a => Assert.True(a.IsPlaying));

        // A body without a racing tag passes and leaves it standing.
        var stray = f.Car("Stray", SceneObject.Untagged, new Vector3(0f, 0.05f, 2f), Ahead);
        f.Run(1.2f);
        Assert.False(prop.isBroken);
        Assert.True(prop.mesh!.Enabled);
        stray.Object.SetActive(false);

        // The player starts from the same spot as the stray car, 8 m before the prop. At 15 m/s
        // 0.9 s covers about 13.5 m, enough to reach it.
        var player = f.Car("Player", RaceTags.Player, new Vector3(0f, 0.05f, 2f), Ahead);
        f.Run(0.9f);
        Assert.True(prop.isBroken);
        Assert.False(prop.mesh.Enabled);
        // Every view below the intact model has to be off as well, or parts of it would still be
        // drawn among the fragments.
        Assert.All(prop.mesh.Object.GetComponentsInChildren<MeshView>(), v => Assert.False(v.Enabled));
        Assert.False(obj.GetComponent<Collider>()!.Enabled);
        // Breaking pauses the animations, whereas disabling the prop ends their tweens, as a later
        // test shows.
        Assert.All(anims, a => Assert.True(a.IsPaused));
        var parts = prop.brokenParts.Select(p => p!).ToList();
        Assert.NotEmpty(parts);
        // The fragments must be both active and free of kinematic control, or the blast could not
        // move them.
        Assert.All(parts, p => Assert.True(p.Object.ActiveInHierarchy && !p.IsKinematic));
        // The pieces fly: they have left where the intact model stood.
        Assert.Contains(parts, p => Vector3.Distance(p.Position, obj.Transform.Position) > 2f);
        Assert.Equal(1, prop.audioSource!.OneShotsPlaying);
        Assert.Equal(prop.brokenSoundVolume, prop.audioSource.Volume);

        // The boss coming through later changes nothing, and makes no sound.
        player.Object.SetActive(false);
        f.Car("Boss", RaceTags.Enemy, new Vector3(0f, 0.05f, 2f), Ahead);
        f.Run(0.9f);
        // The first sound may still be playing or have ended by now, so the check is only that no
        // second one has joined it.
        Assert.True(prop.audioSource.OneShotsPlaying <= 1);

        // The fragments are cleared away after their time.
        f.Run(LevelHazards.FragmentLifetime);
        Assert.All(parts, p => Assert.False(p.Object.ActiveSelf));
    }

    /// <summary>
    /// Two signs are used because the first break pays for one-time work in shared code. Only the
    /// second break is measured.
    /// </summary>
    [Fact]
    public void After_warm_up_a_sign_breaks_stops_its_animations_sounds_and_books_its_clearing_without_the_heap()
    {
        using var f = new WorldFixture();
        var first = LevelHazards.Breakable(PropModels.BuildProp(f.Host, "First", null, PropKind.Sign, 0, new Vector3(-20f, 0f, 10f), 0f));
        var sign = LevelHazards.Breakable(PropModels.BuildProp(f.Host, "Sign", null, PropKind.Sign, 0, new Vector3(0f, 0f, 10f), 0f));
        // The car stands still, 6 m to the side of the nearer sign, so physics does not break
        // either one. Its collider only serves as the argument for the direct calls.
        var player = f.Car("Player", RaceTags.Player, new Vector3(6f, 0.05f, 10f), Vector3.Zero);
        f.Run(0.5f);
        Assert.False(sign.isBroken);
        Assert.NotEmpty(sign.animateParts);
        // Switching the fragments' bodies on is the physics' own cost: these signs break into none.
        // The first one's break runs the shared paths (the mixer, the blast's query) once.
        first.brokenParts = sign.brokenParts = [];
        // Warming up comes before the measured break, so that what each sign needs is already
        // allocated.
        first.WarmUp();
        sign.WarmUp();
        ((Component)first).OnTriggerEnter(player.Object.GetComponent<Collider>()!);

        // The counter covers this thread only and is read right before the call and again right
        // after it; anything placed in between would be counted as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ((Component)sign).OnTriggerEnter(player.Object.GetComponent<Collider>()!);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sign.isBroken);
        Assert.All(sign.mesh!.Object.GetComponentsInChildren<MeshView>(includeInactive: true), v => Assert.False(v.Enabled));
        Assert.All(sign.animateParts, a => Assert.True(a!.IsPaused));
        // The later clearing has to be booked as well, so scheduling it falls under the same
        // zero-allocation rule.
        Assert.True(sign.IsCallPending(nameof(DestructibleProp.HideParts)));
        Assert.Equal(1, sign.audioSource!.OneShotsPlaying);
    }

    [Fact]
    public void The_boss_breaks_a_prop_silently()
    {
        using var f = new WorldFixture();
        var prop = LevelHazards.Breakable(PropModels.BuildProp(f.Host, "Prop", null, PropKind.Crate, 0, new Vector3(0f, 0f, 10f), 0f));
        // The enemy tag is enough to break the prop, but the sound is kept for the player.
        f.Car("Boss", RaceTags.Enemy, new Vector3(0f, 0.05f, 2f), Ahead);
        f.Run(1f);
        Assert.True(prop.isBroken);
        Assert.Equal(0, prop.audioSource!.OneShotsPlaying);
    }

    [Fact]
    public void Disabling_a_prop_stops_its_own_animations_and_no_other_tween()
    {
        using var f = new WorldFixture();
        var sign = LevelHazards.Breakable(PropModels.BuildProp(f.Host, "Sign", null, PropKind.Sign, 0, new Vector3(0f, 0f, 10f), 0f));
        var mill = LevelHazards.Breakable(PropModels.BuildProp(f.Host, "Mill", null, PropKind.Windmill, 1, new Vector3(20f, 0f, 10f), 0f));
        float ui = 0f;
        // An unrelated tween on the same host. Together with the windmill it shows whether
        // disabling the sign reaches beyond its own tweens.
        var screenTween = f.Host.Tweens.To(() => ui, v => ui = v, 1f, 10f);
        f.Run(0.5f);
        sign.Enabled = false;
        // Ended for good and not merely paused, unlike after a break.
        Assert.All(sign.animateParts, a => Assert.False(a!.Tween.IsActive));
        Assert.All(mill.animateParts, a => Assert.True(a!.IsPlaying));
        Assert.True(screenTween.IsPlaying);
        f.Run(0.5f);
        // The value itself must have moved on; a tween that only reports playing would not be
        // enough.
        Assert.True(ui > 0.05f);
    }

    [Fact]
    public void A_fence_lets_the_first_body_through_and_its_group_goes_2_5_s_later()
    {
        using var f = new WorldFixture();
        var group = new SceneObject(f.Host, "FenceGroup_0");
        var sections = new List<Fence>();
        // Three sections, each 2.5 m wide, stand side by side at x = -2.5, 0 and 2.5. The crate at
        // x = 0 meets the middle one, index 1.
        for (int k = 0; k < 3; k++)
        {
            var section = new SceneObject(f.Host, $"Fence_0_{k}", group.Transform);
            section.Transform.Position = new Vector3((k - 1) * 2.5f, 0f, 10f);
            section.Add(new BoxCollider { Size = new Vector3(2.5f, 1.3f, 0.2f), Center = new Vector3(0f, 0.65f, 0f) });
            sections.Add(section.AddComponent<Fence>());
        }
        // Any body opens it: here a loose crate, not a car.
        var crate = new SceneObject(f.Host, "Crate");
        crate.Transform.Position = new Vector3(0f, 0.6f, 7f);
        crate.Add(new BoxCollider { Size = new Vector3(1f, 1f, 1f), Friction = 0.05f });
        var body = crate.Add(new RigidBody { Mass = 300f });
        // A short settling time before the push lets the crate come to rest on the ground.
        f.Run(0.1f);
        body.Velocity = new Vector3(0f, 0f, 10f);
        float hitAt = -1f, t = 0f;
        // Time advances one physics step at a time, so the moment of the hit is known to within a
        // step and the delay can be measured from it.
        while (t < 6f)
        {
            f.Run(WorldFixture.Step);
            t += WorldFixture.Step;
            if (hitAt < 0f && sections[1].IsHit)
            {
                hitAt = t;
                // The hit itself bounces the crate; pushed on, nothing holds it any more.
                body.Velocity = new Vector3(0f, 0f, 10f);
            }
            // The check stops at 2.4 s, just short of the 2.5 s delay, so that step rounding
            // cannot make it fail.
            if (hitAt >= 0f && t - hitAt < 2.4f)
                Assert.True(group.ActiveSelf, $"the group went early, {t - hitAt:0.00} s after the hit");
        }
        Assert.True(hitAt > 0f);
        // The whole group is switched off, not just the section that was hit.
        Assert.False(group.ActiveSelf);
        Assert.False(sections[1].GetComponent<Collider>()!.Enabled);
        Assert.True(crate.Transform.Position.Z > 12f, "the crate went on through the fence");
    }

    [Fact]
    public void After_warm_up_a_fence_hit_opens_it_and_books_its_group_going_without_the_heap()
    {
        using var f = new WorldFixture();
        var sections = new List<Fence>();
        for (int k = 0; k < 2; k++)
        {
            // Each section has its own group, so hitting the first leaves the second one's group
            // and its pending call untouched.
            var group = new SceneObject(f.Host, $"FenceGroup_{k}");
            var section = new SceneObject(f.Host, $"Fence_{k}_0", group.Transform);
            section.Transform.Position = new Vector3(k * 10f, 0f, 10f);
            section.Add(new BoxCollider { Size = new Vector3(2.5f, 1.3f, 0.2f), Center = new Vector3(0f, 0.65f, 0f) });
            sections.Add(section.AddComponent<Fence>());
        }
        f.Run(0.1f);
        foreach (var s in sections)
            s.WarmUp();
        // The first hit runs the shared paths (the collider's switch-off) once.
        ((Component)sections[0]).OnContact(null!);

        // The contact is passed as null, so the handler must open the fence without looking at
        // what touched it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ((Component)sections[1]).OnContact(null!);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sections[1].IsHit);
        Assert.False(sections[1].GetComponent<Collider>()!.Enabled);
        // The group's disappearance is still pending here, booked by the measured call itself.
        Assert.True(sections[1].IsCallPending(nameof(Fence.HideAfter)));
    }

    [Fact]
    public void A_figure_lets_the_car_through_flops_and_goes_3_5_s_after_the_player_touched_it()
    {
        using var f = new WorldFixture();
        var figure = RagdollBuilder.Build(f.Host, "Figure", null, new Vector3(0f, 0f, 20f), Quaternion.Identity, forest: true);
        var limbs = figure.GetComponent<RagdollLimbs>()!;
        var ragdoll = figure.GetComponent<Ragdoll>()!;
        f.Run(0.3f);
        // Until something hits the figure all its limbs are kinematic, which keeps it standing.
        Assert.All(limbs.limbs, l => Assert.True(l!.IsKinematic));
        Assert.True(limbs.limbs.Length >= 6);
        // Limb 0 is the torso that the others hang from, so it is the one left out of the joint
        // check.
        Assert.All(limbs.limbs.Skip(1), l => Assert.NotNull(l!.GetComponent<ConfigurableJoint>()));

        // A rival knocks it flying but does not make it go; the player's touch does.
        var rival = f.Car("Rival", SceneObject.Untagged, new Vector3(0f, 0.05f, 10f), Ahead);
        // Undisturbed, 1.2 s at 15 m/s would take the rival from z = 10 to 28. Passing 24 means
        // that the figure at 20 did not stop it.
        f.Run(1.2f);
        Assert.True(limbs.IsReleased);
        Assert.False(ragdoll.IsTouched);
        Assert.True(rival.Position.Z > 24f, "the rival drove on through");
        Assert.All(limbs.limbs, l => Assert.False(l!.IsKinematic));
        // Arms and legs swing about their joints: they end up turned from the torso.
        var torso = limbs.limbs[0]!;
        // The absolute dot product of two unit quaternions is the cosine of half the angle between
        // them, so below 0.995 means more than about 11 degrees. The absolute value is needed
        // because q and -q are the same rotation.
        Assert.Contains(limbs.limbs.Skip(2), l => Quaternion.Dot(Quaternion.Normalize(l!.Rotation), Quaternion.Normalize(torso.Rotation)) is var d && MathF.Abs(d) < 0.995f);
        rival.Object.SetActive(false);

        // The second figure stands 10 m to the side, clear of what happened to the first.
        var figure2 = RagdollBuilder.Build(f.Host, "Figure2", null, new Vector3(10f, 0f, 20f), Quaternion.Identity, forest: false);
        f.Run(0.1f);
        var player = f.Car("Player", RaceTags.Player, new Vector3(10f, 0.05f, 10f), Ahead);
        var touched = figure2.GetComponent<Ragdoll>()!;
        // Stepping stops at the first touch, because the 3.5 s count from there: 1 + 2.4 = 3.4 s
        // must still show the figure, 3.6 s must not. The limit of 100 steps ends the loop if no
        // touch ever comes.
        for (int i = 0; i < 100 && !touched.IsTouched; i++)
            f.Run(WorldFixture.Step);
        Assert.True(touched.IsTouched);
        f.Run(1f);
        Assert.True(player.Position.Z > 24f, "the player's car drove on through");
        Assert.True(player.Velocity.Z > 10f, $"the figure barely slowed the car ({player.Velocity.Z:0.0} m/s)");
        f.Run(2.4f);
        Assert.True(figure2.ActiveSelf);
        f.Run(0.2f);
        Assert.False(figure2.ActiveSelf);
    }

    [Fact]
    public void A_train_totals_the_player_flings_it_and_ignores_a_rival()
    {
        using var f = new WorldFixture();
        var (_, player) = f.PlayerWithManager(new Vector3(0f, 0.05f, 0f), Vector3.Zero);
        // The rival stands half in the train's way, so it is shoved aside and does not shield the player.
        var rival = f.Car("Rival", SceneObject.Untagged, new Vector3(2.2f, 0.05f, -12f), Vector3.Zero);
        // Track along +z from behind both cars; a road across it at z = 0 sets its height.
        var track = new SceneObject(f.Host, "Train_0");
        track.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -60f), Quaternion.Identity);
        new SceneObject(f.Host, LevelMarkers.TrainEnd, track.Transform).Transform.Position = new Vector3(0f, 0f, 60f);
        var road = new LevelCircuit([new(-50f, 0f, -20f), new(50f, 0f, -20f), new(50f, 0f, 20f), new(-50f, 0f, 20f)]);
        // The train starts after half a second and runs at 20 m/s from z = -60, meeting the rival
        // at -12 before the player at 0.
        var timetable = TrainBuilder.Build(f.Host, track, new LevelTrain(new Vector3(0f, 0f, -60f), new Vector3(0f, 0f, 60f), Speed: 20f, FirstDeparture: 0.5f, Interval: 0f), road);
        var train = timetable.train!.GetComponent<Train>()!;

        // Holds the time at which the rival was first seen moving, with 0 meaning not yet, so the
        // check inside the loop runs once.
        float rivalHealthCheck = 0f;
        for (float t = 0f; t < 3.5f; t += WorldFixture.Step)
        {
            f.Run(WorldFixture.Step);
            // The rival starts at rest, so a speed above 1 m/s is taken as the train's push.
            if (rival.Velocity.Length() > 1f && rivalHealthCheck == 0f)
            {
                // The rival is pushed aside by the train, but the train has not reacted to it.
                Assert.False(train.isCollide);
                rivalHealthCheck = t;
            }
        }
        Assert.True(rivalHealthCheck > 0f, "the train reached the rival");
        Assert.True(train.isCollide);
        // A single hit takes all the health, however much there was.
        Assert.Equal(0f, player.damage!.vehicleHealth);
        Assert.True(player.damage.isDead);
        var fling = train.otherAddVelocity;
        // The velocity must be finite as well as forward, since a NaN or infinite value would
        // upset the body it is given to.
        Assert.True(fling.Z > 5f && MathX.IsFinite(fling), $"flung along the track at {fling}");
        Assert.Equal(player.Object, train.otherCol);
        // The hit came before the loop ended, so another 1.3 s is sure to pass the 1.25 s delay.
        f.Run(1.3f);
        Assert.True(player.rigid!.IsKinematic, "frozen 1.25 s after the hit");
    }

    [Fact]
    public void A_train_over_a_standing_car_still_flings_it_and_a_second_touch_does_nothing()
    {
        using var f = new WorldFixture();
        var (_, player) = f.PlayerWithManager(new Vector3(0f, 0.05f, 0f), Vector3.Zero);
        var track = new SceneObject(f.Host, "Train_0");
        // A quarter turn about y points the track's forward axis along +x, so this train comes at
        // the standing car from the side.
        track.Transform.SetPositionAndRotation(new Vector3(-60f, 0f, 0f), MathX.Euler(0f, 90f, 0f));
        new SceneObject(f.Host, LevelMarkers.TrainEnd, track.Transform).Transform.Position = new Vector3(60f, 0f, 0f);
        var road = new LevelCircuit([new(-20f, 0f, -50f), new(20f, 0f, -50f), new(20f, 0f, 50f), new(-20f, 0f, 50f)]);
        var timetable = TrainBuilder.Build(f.Host, track, new LevelTrain(new Vector3(-60f, 0f, 0f), new Vector3(60f, 0f, 0f), Speed: 15f, FirstDeparture: 0f, Interval: 0f), road);
        var train = timetable.train!.GetComponent<Train>()!;
        f.Run(3f);
        Assert.True(train.isCollide);
        var first = train.otherAddVelocity;
        Assert.True(first.X > 3f, $"pushed along the track, not left standing: {first}");
        // Health handling already spent: a later touch changes nothing.
        player.damage!.vehicleHealth = 100f;
        f.Run(2f);
        Assert.Equal(100f, player.damage.vehicleHealth);
        Assert.Equal(first, train.otherAddVelocity);
    }

    [Fact]
    public void A_projectile_is_gone_five_seconds_after_it_starts()
    {
        using var f = new WorldFixture();
        var obj = new SceneObject(f.Host, "Shard");
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        obj.Add(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
        obj.Add(new RigidBody { Mass = 2f });
        obj.AddComponent<Projectile>();
        // 4.9 s lies just before the 5 s limit and the next 0.2 s takes the clock past it, which
        // pins the lifetime from both sides.
        f.Run(4.9f);
        Assert.False(obj.IsDestroyed);
        f.Run(0.2f);
        Assert.True(SceneObject.IsGone(obj));
    }

    [Fact]
    public void A_police_car_bursts_once_for_the_player_only()
    {
        using var f = new WorldFixture();
        var police = PoliceCarBuilder.Build(f.Host, "Police", null, new Vector3(0f, 0.02f, 12f), Quaternion.Identity);
        var burst = police.GetComponent<PoliceDestructible>()!;
        var siren = burst.police!;
        f.Run(0.5f);
        Assert.Equal(4, burst.detachParts.Length);

        // A rival's hit moves it but does not burst it.
        var rival = f.Car("Rival", SceneObject.Untagged, new Vector3(0f, 0.05f, 3f), new Vector3(0f, 0f, 8f));
        f.Run(1.5f);
        Assert.False(burst.isCollide);
        Assert.True(siren.Object.ActiveSelf);
        // None of the panels may have come loose yet, so the later check shows that the player's
        // hit released them.
        Assert.All(burst.detachParts, p => Assert.False(p!.broken));
        rival.Object.SetActive(false);

        // The rival may have pushed the police car, so the player is placed 9 m behind wherever it
        // stands now.
        var player = f.Car("Player", RaceTags.Player, police.Transform.Position + new Vector3(0f, 0.03f, -9f), new Vector3(0f, 0f, 14f));
        // Stopping at the burst lets the panels and the siren be checked at that very moment,
        // before anything has flown far.
        for (int i = 0; i < 60 && !burst.isCollide; i++)
            f.Run(WorldFixture.Step);
        Assert.True(burst.isCollide);
        Assert.All(burst.detachParts, p => Assert.True(p!.broken));
        Assert.False(siren.Object.ActiveSelf);
        f.Run(0.3f);
        // The panels fly off the car.
        Assert.Contains(burst.detachParts, p => Vector3.Distance(p!.Transform.Position, police.Transform.Position) > 2f);

        // A second hit does nothing more.
        player.Velocity = new Vector3(0f, 0f, 10f);
        f.Run(1f);
        // The siren must stay off and the burst flag set; a second hit may not start the sequence
        // over.
        Assert.True(burst.isCollide);
        Assert.False(siren.Object.ActiveSelf);
    }

    /// <summary>
    /// Red at 0.31 and blue at 0.33 put the first change near 0.32 s. Swapping at one fixed
    /// interval of that length would leave blue on at 0.61, but red is expected there, so the two
    /// lights keep different times.
    /// </summary>
    [Theory]
    [InlineData(0.01f, true, false)]
    [InlineData(0.31f, true, false)]
    [InlineData(0.33f, false, true)]
    [InlineData(0.61f, true, false)]
    [InlineData(0.65f, false, true)]
    public void The_siren_lights_take_turns_on_their_own_periods(float at, bool red, bool blue)
    {
        using var f = new WorldFixture();
        var police = PoliceCarBuilder.Build(f.Host, "Police", null, new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        var siren = police.GetComponent<PoliceDestructible>()!.police!;
        // Dark until switched on (the alert that would switch it on for a race is left out here).
        police.GetComponent<PoliceAlert>()!.Enabled = false;
        f.Run(0.2f);
        Assert.False(siren.red!.ActiveSelf || siren.blue!.ActiveSelf);
        siren.SirenOn();
        double start = f.Host.Clock.Time;
        // Short frames of 0.01 s land close to each sample time. The small allowance stops
        // rounding in the summed clock from adding one more frame, which could carry 0.31 over the
        // change.
        while (f.Host.Clock.Time < start + at - 1e-6)
            f.Host.RunFrame(0.01f);
        Assert.Equal(red, siren.red!.ActiveSelf);
        Assert.Equal(blue, siren.blue!.ActiveSelf);
    }
}
