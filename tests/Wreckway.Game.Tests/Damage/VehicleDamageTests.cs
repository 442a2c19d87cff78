/*
 * Pins down the vehicle damage model: what a contact costs, which contacts count, what happens at
 * each health band, and how meshes dent and are repaired. Most tests create a DamageFixture, send
 * a contact through its Hit helper and run host frames. The contact changes health, flags and the
 * target vertices at once, whereas the visible mesh, the slider and the timers move only when
 * frames run. Many checks therefore look once before and once after a frame. The strip of five
 * vertices and round impulses let expected values be worked out by hand.
 */
using System.Numerics;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Damage;

[Collection(HostCollection.Name)]
public sealed class VehicleDamageTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The cost is 3 * min(impulse / 10, 10). An impulse of 50 scales to 5 and costs 15; 5000 would
    /// scale to 500 but is held at 10 and costs 30.
    /// </summary>
    [Theory]
    [InlineData(50f, 15f)]
    [InlineData(100f, 30f)] // exactly 100: s = 10
    [InlineData(100.01f, 30f)] // just above: held at 10
    [InlineData(5000f, 30f)]
    [InlineData(1f, 0.3f)]
    public void Health_drops_by_three_times_the_scaled_impulse(float impulse, float cost)
    {
        using var f = new DamageFixture();
        f.Hit(impulse, f.StripPointWorld(2));
        Assert.Equal(1000f - cost, f.Damage.vehicleHealth, 3);
        // The hit only marks the dent as pending; no frame has run yet, so the mesh is not
        // finished.
        Assert.True(f.Damage.deformingNow);
        Assert.False(f.Damage.deformed);
        Assert.False(f.Damage.repaired);
    }

    /// <summary>
    /// Within one crash only the excess over the hardest blow so far is charged: 50 costs 15, then
    /// 80 adds 24 - 15 = 9. In the last row the blow at 0.8 s is more than 0.5 s after the first
    /// but only 0.4 s after the second, so it is the same crash and the total is 18, not 33.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4f }, new[] { 0f }, 0f)] // a brush below the minimum does nothing
    [InlineData(new[] { 100f, 90f }, new[] { 0f, 0.1f }, 30f)] // one tumble: priced by its hardest blow
    [InlineData(new[] { 50f, 80f }, new[] { 0f, 0.3f }, 24f)] // a harder blow in the same crash adds the difference
    [InlineData(new[] { 100f, 100f }, new[] { 0f, 0.6f }, 60f)] // two crashes
    [InlineData(new[] { 50f, 20f, 60f }, new[] { 0f, 0.4f, 0.8f }, 18f)] // each hit keeps the crash going
    public void Hits_within_the_crash_window_cost_the_hardest_one_and_brushes_cost_nothing(float[] impulses, float[] times, float cost)
    {
        using var f = new DamageFixture();
        // A minimum of 0.5 on the scaled impulse means a raw impulse of 5, the limit used in the
        // count below.
        f.Damage.Tuning = f.Damage.Tuning with { minimumScaledImpulse = 0.5f, crashWindow = 0.5f };
        int hits = 0;
        f.Damage.Damaged += (_, _) => hits++;
        float now = 0f;
        for (int i = 0; i < impulses.Length; i++)
        {
            // Times are absolute, so only the gap since the previous hit is run, in steps of a
            // hundredth of a second.
            f.Host.RunSeconds(times[i] - now, 1f / 100f);
            now = times[i];
            f.Hit(impulses[i], f.StripPointWorld(2));
        }
        Assert.Equal(1000f - cost, f.Damage.vehicleHealth, 2);
        // A hit above the minimum raises the event even when it adds no cost, as the 90 after the
        // 100 does.
        Assert.Equal(impulses.Count(j => j >= 5f), hits);
    }

    /// <summary>
    /// Two separate rules are covered: the panel is recognised by its place in the parts list
    /// although it is not under the car, the debris by being a child of the car.
    /// </summary>
    [Fact]
    public void The_car_own_panels_and_wreckage_knocking_against_it_do_no_damage()
    {
        using var f = new DamageFixture();
        var panelObject = new SceneObject(f.Host, "Panel");
        var panel = panelObject.AddComponent<DetachablePart>();
        f.Damage.parts = [panel];
        var wreckage = new SceneObject(f.Host, "Debris", f.Car.Transform);
        var hits = 0;
        f.Damage.Damaged += (_, _) => hits++;

        f.Hit(50f, f.StripPointWorld(2), panelObject);
        f.Hit(50f, f.StripPointWorld(2), wreckage);
        Assert.Equal(1000f, f.Damage.vehicleHealth);
        Assert.Equal(0, hits);

        // The same blow from a foreign object does count, so the silence above is due to who
        // struck, not to the impulse.
        f.Hit(50f, f.StripPointWorld(2));
        Assert.Equal(985f, f.Damage.vehicleHealth);
        Assert.Equal(1, hits);
    }

    /// <summary>
    /// Sounds, clip and marker are all set up, so the missing impulse is the one thing left that
    /// can hold the sound back.
    /// </summary>
    [Fact]
    public void A_contact_without_impulse_changes_nothing_at_all()
    {
        using var f = new DamageFixture();
        f.Damage.useCrashSounds = true;
        f.Damage.crashAudioClips = [SoundClip.FromSamples("crash1", new float[22050], 44100)];
        f.Damage.crashAudioSource = f.Car.AddComponent<SoundSource>();
        f.Other.AddComponent<SpecificSound>();
        var before = f.Strip.Mesh!.Vertices.ToArray();
        f.Hit(0f, f.StripPointWorld(2));
        f.Host.RunFrame(Frame);
        Assert.Equal(1000f, f.Damage.vehicleHealth);
        Assert.False(f.Damage.deformingNow);
        // A car at rest counts as both deformed and repaired; a real hit would clear the two
        // flags.
        Assert.True(f.Damage.deformed);
        Assert.True(f.Damage.repaired);
        Assert.False(f.Damage.AllowNotToPlaySound);
        Assert.False(f.Damage.crashAudioSource.IsPlaying);
        Assert.Equal(before, f.Strip.Mesh!.Vertices);
        // The target vertices are compared as well, since a change there would reach the mesh on a
        // later frame.
        Assert.Equal(before, f.Damage.damagedMeshData[0].meshVerts);
    }

    /// <summary>
    /// A layer passes when its bit, 1 &lt;&lt; layer, is set in the filter. Layer 31 uses the sign
    /// bit, so the masked value is negative and a test for greater than zero would miss it.
    /// </summary>
    [Theory]
    [InlineData(3, ~0, true)]
    [InlineData(3, 1 << 3, true)]
    [InlineData(3, ~(1 << 3), false)]
    [InlineData(0, 0, false)]
    [InlineData(31, 1 << 31, true)]
    public void Only_layers_in_the_damage_filter_do_damage(int layer, int filter, bool damages)
    {
        using var f = new DamageFixture();
        f.Damage.damageFilter = filter;
        f.Other.Layer = layer;
        f.Hit(50f, f.StripPointWorld(2));
        Assert.Equal(damages ? 985f : 1000f, f.Damage.vehicleHealth);
        Assert.Equal(damages, f.Damage.deformingNow);
    }

    [Fact]
    public void Disabled_component_and_missing_controller_ignore_contacts()
    {
        using var f = new DamageFixture();
        f.Damage.Enabled = false;
        f.Hit(50f, f.StripPointWorld(2));
        Assert.Equal(1000f, f.Damage.vehicleHealth);

        // The second fixture loses its controller and runs a frame before the hit, so the damage
        // component itself is still enabled and only the controller is missing.
        using var g = new DamageFixture();
        Component.Destroy(g.Controller);
        g.Host.RunFrame(Frame);
        g.Hit(50f, g.StripPointWorld(2));
        Assert.Equal(1000f, g.Damage.vehicleHealth);
    }

    /// <summary>
    /// The rows fix the bands: glass from 450 to 490, grey smoke from 200 to 450, black smoke and
    /// critical below 199. Both ends of the first two are included, so 450 gives glass and grey
    /// together, while 199 to just under 200 belongs to no band.
    /// </summary>
    [Theory]
    [InlineData(491f, false, false, false, false)]
    [InlineData(490f, true, false, false, false)]
    [InlineData(450f, true, true, false, false)]
    [InlineData(449.9f, false, true, false, false)]
    [InlineData(200f, false, true, false, false)]
    [InlineData(199.5f, false, false, false, false)]
    [InlineData(199f, false, false, false, false)]
    [InlineData(198.9f, false, false, true, true)]
    [InlineData(0.01f, false, false, true, true)]
    public void Health_bands_at_their_borders(float health, bool glass, bool grey, bool black, bool critical)
    {
        using var f = new DamageFixture();
        f.Damage.vehicleHealth = health;
        f.Damage.HandleHealth();
        Assert.Equal(glass, f.Manager!.IsGlassBroken);
        Assert.Equal(grey, f.Grey.ActiveSelf);
        Assert.Equal(black, f.Black.ActiveSelf);
        Assert.Equal(critical, f.Damage.isInCritical);
        // Even 0.01 health is alive; death needs zero or less.
        Assert.False(f.Damage.isDead);
        Assert.False(f.Blast.ActiveSelf);
    }

    [Fact]
    public void Health_landing_at_199_5_by_a_contact_leaves_the_smoke_as_it_was()
    {
        // 201 lies in the grey band, so the smoke is already on when the hit takes health into the
        // gap between the bands.
        using var f = new DamageFixture(health: 201f);
        f.Damage.HandleHealth();
        Assert.True(f.Grey.ActiveSelf);
        f.Hit(5f, f.StripPointWorld(2)); // costs 1.5
        Assert.Equal(199.5f, f.Damage.vehicleHealth);
        // No band applies at 199.5, so nothing switches the grey smoke off; on a fresh car the
        // same health shows no smoke.
        Assert.True(f.Grey.ActiveSelf);
        Assert.False(f.Black.ActiveSelf);
        Assert.False(f.Damage.isInCritical);
    }

    [Fact]
    public void Without_health_handling_health_and_slider_follow_but_nothing_else_happens()
    {
        using var f = new DamageFixture(health: 460f);
        f.Damage.allowHeathHandling = false;
        f.Hit(100f, f.StripPointWorld(2)); // 430: grey band
        f.Host.RunFrame(Frame);
        // The slider is fed by the frame update and does not depend on the health handling switch.
        Assert.Equal(430f, f.Slider!.Value);
        Assert.False(f.Grey.ActiveSelf);
        Assert.False(f.Manager!.IsGlassBroken);
        // Zero health would normally kill the car; with handling off, neither the dead flag nor
        // the fail text may change.
        f.Damage.vehicleHealth = 0f;
        f.Damage.HandleHealth();
        Assert.False(f.Damage.isDead);
        Assert.Equal("", f.Panel!.failReason!.Value);
    }

    [Fact]
    public void Totalled_runs_the_death_sequence_once_and_never_again()
    {
        // 30 health minus the largest single cost of 30 lands on zero, which shows that the border
        // itself is deadly.
        using var f = new DamageFixture(health: 30f);
        f.Hit(100f, f.StripPointWorld(2)); // exactly 0
        Assert.Equal(0f, f.Damage.vehicleHealth);
        Assert.True(f.Damage.isDead);
        Assert.False(f.Damage.allowHeathHandling);
        Assert.True(f.Blast.ActiveSelf);
        Assert.True(f.Fire.ActiveSelf);
        Assert.False(f.GameplayUi!.ActiveSelf);
        Assert.False(f.EngineSound.Enabled);
        Assert.Equal("TOTALLED!", f.Panel!.failReason!.Value);

        // The panel follows after 1.25 s, not before.
        f.Host.RunSeconds(1.2f, Frame);
        Assert.False(f.Dialouge!.ActiveSelf);
        f.Host.RunSeconds(0.1f, Frame);
        Assert.True(f.Dialouge.ActiveSelf);

        // Later contacts still cost health and dent, but repeat nothing of the sequence.
        f.Blast.SetActive(false);
        f.Panel.failReason.Value = "YOU LOSE!";
        f.GameplayUi.SetActive(true);
        f.Dialouge.SetActive(false);
        f.EngineSound.Enabled = true;
        // Death switched handling off. It is turned on again here so that the dead flag, not this
        // switch, has to stop a repeat.
        f.Damage.allowHeathHandling = true;
        var before = f.Damage.damagedMeshData[0].meshVerts.ToArray();
        f.Hit(50f, f.StripPointWorld(2));
        // Health is not held at zero: 0 - 15 gives -15.
        Assert.Equal(-15f, f.Damage.vehicleHealth);
        Assert.NotEqual(before, f.Damage.damagedMeshData[0].meshVerts);
        Assert.False(f.Blast.ActiveSelf);
        Assert.True(f.GameplayUi.ActiveSelf);
        Assert.True(f.EngineSound.Enabled);
        Assert.Equal("YOU LOSE!", f.Panel.failReason.Value);
        // No second fail panel is on its way.
        f.Host.RunSeconds(1.5f, Frame);
        Assert.False(f.Dialouge.ActiveSelf);
    }

    /// <summary>
    /// The manager, the panel and the effects are optional; death must be recorded without them.
    /// </summary>
    [Fact]
    public void Death_without_manager_panel_or_effects_still_marks_the_car_dead()
    {
        using var f = new DamageFixture(health: 10f, withManager: false);
        f.Damage.fxHandler = null;
        f.Hit(100f, f.StripPointWorld(2));
        Assert.True(f.Damage.isDead);
        // A few more frames give per-frame work on the dead car the chance to fail on the missing
        // objects.
        f.Host.RunFrames(3, Frame);
    }

    // Strip vertices at 0, 0.25, 0.5, 0.75 and 1 along x; the contact is at vertex 0, so the
    // distances are the x values and the radius 0.75 reaches the first four (the fourth with f = 0).
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-35f, 0.5f)]
    public void A_dent_falls_off_with_distance_towards_the_body_and_is_held_by_maximumDamage(float yaw, float maximumDamage)
    {
        // A yawed car makes local and world axes differ, so a dent direction applied in the wrong
        // space would miss the expected points.
        using var f = new DamageFixture(yawDegrees: yaw);
        f.Damage.maximumDamage = maximumDamage;
        var p = f.StripPointWorld(0);
        f.Hit(1f, p); // s = 0.1: dent impulse 10, so a vertex at the point moves 10 * 1/10 = 1 unit

        // World direction from the contact towards the car's origin; every vertex moves along this
        // one line, not along its own.
        var inward = -Vector3.Normalize(p - f.Car.Transform.Position);
        var target = f.Damage.damagedMeshData[0].meshVerts;
        // The share is 1 - distance / 0.75, which gives 1, 0.667, 0.333, 0 and 0. The fifth vertex
        // lies outside the radius.
        float[] expectedMove = [1f, 1f - 0.25f / 0.75f, 1f - 0.5f / 0.75f, 0f, 0f];
        for (int k = 0; k < DamageFixture.StripX.Length; k++)
        {
            // A maximumDamage of 0 means no limit. With 0.5 the moves become 0.5, 0.5, 0.333, 0
            // and 0, so only the deeper ones are cut.
            float move = maximumDamage > 0f ? MathF.Min(expectedMove[k], maximumDamage) : expectedMove[k];
            var expectedWorld = f.StripPointWorld(k) + inward * move;
            var actualWorld = f.Strip.Transform.TransformPoint(target[k]);
            Assert.True(Vector3.Distance(expectedWorld, actualWorld) < 1e-4f, $"vertex {k}: expected {expectedWorld}, got {actualWorld}");
        }

        // The contact itself does not write the mesh: the next frame does, all at once in Fast mode.
        Assert.Equal(f.Damage.originalMeshData[0].meshVerts, f.Strip.Mesh!.Vertices);
        f.Host.RunFrame(Frame);
        Assert.Equal(target, f.Strip.Mesh!.Vertices);
        Assert.False(f.Damage.deformingNow);
        // The clock is back at zero, ready for the next dent.
        Assert.Equal(0f, f.Damage.deformationTime);
    }

    [Fact]
    public void Repeated_hard_dents_never_take_a_vertex_further_than_maximumDamage()
    {
        using var f = new DamageFixture();
        for (int i = 0; i < 20; i++)
        {
            // Goes round vertices 0, 1 and 2, so each of them is pushed directly several times and
            // its neighbours again from the side.
            f.Hit(100f, f.StripPointWorld(i % 3));
            f.Host.RunFrame(Frame);
        }
        var original = f.Damage.originalMeshData[0].meshVerts;
        var mesh = f.Strip.Mesh!.Vertices;
        // The limit is measured from the undamaged place, not per hit; otherwise twenty dents
        // would add up far beyond 0.5.
        Assert.All(Enumerable.Range(0, mesh.Length), k => Assert.True(Vector3.Distance(mesh[k], original[k]) <= 0.5f + 1e-5f));
        // Shows that the limit was really reached, since a car that hardly dents would pass the
        // check above too.
        Assert.True(Vector3.Distance(mesh[0], original[0]) > 0.49f);
    }

    [Fact]
    public void A_mesh_out_of_reach_is_untouched_while_another_dents_and_no_mesh_is_shared()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        car.AddComponent<Wreckway.Game.Vehicle.AiCarContrtoller>();
        var near = DamageFixture.AddStrip(car, "Strip", DamageFixture.StripOrigin);
        // At z = -2 the strip is four units from the contact at z = 2.
        var far = DamageFixture.AddStrip(car, "Far", new Vector3(0f, 0f, -2f));
        // Held before the first frame, because the damage model gives the car's views meshes of
        // their own by then.
        var sharedMesh = near.Mesh!;
        var otherCar = new SceneObject(host, "Other car").AddComponent<MeshView>();
        otherCar.Mesh = sharedMesh;
        var damage = car.AddComponent<VehicleDamage>();
        damage.meshFilters = [near, far];
        host.RunFrame(Frame);
        var farBefore = far.Mesh!.Vertices.ToArray();
        var sharedBefore = sharedMesh.Vertices.ToArray();

        // Calls the damage model directly, without the fixture or a physics step, so the impulse
        // and the contact point are exactly known.
        damage.ApplyContact(new SceneObject(host, "Wall"), new Vector3(0f, 0f, 30f), new ContactPoint(new Vector3(0.5f, 0f, 2f), Vector3.UnitZ, 0f));
        host.RunFrame(Frame);

        Assert.NotSame(sharedMesh, near.Mesh);
        Assert.NotEqual(sharedBefore, near.Mesh!.Vertices);
        // Another car using the same mesh must not dent along with this one.
        Assert.Equal(sharedBefore, sharedMesh.Vertices);
        Assert.Equal(sharedBefore, otherCar.Mesh!.Vertices);
        Assert.Equal(farBefore, far.Mesh!.Vertices);
        Assert.Equal(farBefore, damage.damagedMeshData[1].meshVerts);
        // Were the two arrays one, a dent would also move the undamaged reference that the limit
        // and the repair measure from.
        Assert.NotSame(damage.originalMeshData[0].meshVerts, damage.damagedMeshData[0].meshVerts);
    }

    [Fact]
    public void Accurate_mode_eases_in_for_one_second_then_does_a_last_step_and_rests()
    {
        using var f = new DamageFixture(mode: DeformationMode.Accurate);
        const float dt = 0.125f; // exact in binary, so the one-second border is hit exactly
        var start = f.Strip.Mesh!.Vertices.ToArray();
        f.Hit(1f, f.StripPointWorld(0));
        var target = f.Damage.damagedMeshData[0].meshVerts.ToArray();

        f.Host.RunFrame(dt);
        // One frame covers dt * 5 = 0.625 of the distance to the target.
        var expected0 = start[0] + (target[0] - start[0]) * (dt * 5f);
        Assert.True(Vector3.Distance(expected0, f.Strip.Mesh!.Vertices[0]) < 1e-5f);
        Assert.Equal(dt, f.Damage.deformationTime);
        Assert.True(f.Damage.deformingNow);

        // 8 frames reach exactly 1 s and keep going; the 9th passes 1 s and ends.
        f.Host.RunFrames(7, dt);
        // Eight frames of 0.125 s add up to exactly 1, and the dent is still running: it ends only
        // once the clock is beyond one second.
        Assert.Equal(1f, f.Damage.deformationTime);
        Assert.True(f.Damage.deformingNow);
        Assert.False(f.Damage.deformed);
        f.Host.RunFrame(dt);
        Assert.False(f.Damage.deformingNow);
        Assert.True(f.Damage.deformed);
        Assert.Equal(0f, f.Damage.deformationTime);
        var rest = f.Strip.Mesh!.Vertices.ToArray();
        // After the end the mesh stays where the last step left it, even though easing never quite
        // reaches the target.
        f.Host.RunFrames(5, dt);
        Assert.Equal(rest, f.Strip.Mesh!.Vertices);
    }

    [Fact]
    public void Each_accurate_frame_steps_every_vertex_towards_its_target()
    {
        using var f = new DamageFixture(mode: DeformationMode.Accurate);
        f.Damage.recalculateBounds = true;
        const float dt = 0.125f;
        f.Hit(1f, f.StripPointWorld(0));
        for (int frame = 0; frame < 6; frame++)
        {
            // The far end is first dented half-way through, while the near end is still easing in.
            if (frame == 3)
                f.Hit(1f, f.StripPointWorld(4));
            // Mesh and target are read anew each frame, because the second hit changes the target
            // half-way.
            var before = f.Strip.Mesh!.Vertices.ToArray();
            var target = f.Damage.damagedMeshData[0].meshVerts.ToArray();
            f.Host.RunFrame(dt);
            // Each step takes 0.625 of what remains from the current position, so vertices dented
            // at different times follow one rule. The comparison has no tolerance, so the rounding
            // has to match as well.
            var expected = before.Select((v, k) => v + (target[k] - v) * (dt * 5f)).ToArray();
            Assert.Equal(expected, f.Strip.Mesh!.Vertices);
            // With recalculateBounds on, the box has to fit the vertices just written, not the
            // target.
            Assert.Equal(Bounds.FromMinMax(expected.Aggregate(Vector3.Min), expected.Aggregate(Vector3.Max)), f.Strip.Mesh!.Bounds);
        }
    }

    [Fact]
    public void A_contact_during_an_accurate_dent_keeps_the_clock()
    {
        using var f = new DamageFixture(mode: DeformationMode.Accurate);
        f.Hit(1f, f.StripPointWorld(0));
        f.Host.RunFrames(4, 0.125f);
        f.Hit(1f, f.StripPointWorld(4));
        // The second contact joins the dent in progress and does not restart the clock, which
        // stands at 4 * 0.125 = 0.5.
        Assert.Equal(0.5f, f.Damage.deformationTime);
        // Reaches exactly 1 s, so the dent still runs; the one frame after it ends both dents
        // together.
        f.Host.RunFrames(4, 0.125f);
        Assert.True(f.Damage.deformingNow);
        f.Host.RunFrame(0.125f);
        Assert.False(f.Damage.deformingNow);
    }

    /// <summary>
    /// Fast mode repairs in a single frame. Accurate mode eases back over many, and its 0 means
    /// that no exact count is expected.
    /// </summary>
    [Theory]
    [InlineData(DeformationMode.Fast, 1)]
    [InlineData(DeformationMode.Accurate, 0)]
    public void Repair_brings_every_vertex_within_the_threshold_and_then_stops(DeformationMode mode, int expectedFrames)
    {
        using var f = new DamageFixture(mode: mode);
        f.Hit(100f, f.StripPointWorld(0));
        // Longer than the one second that an accurate dent takes, so the repair starts from a
        // finished dent.
        f.Host.RunSeconds(1.5f, Frame);
        f.Fx.ShowGreySmoke();
        var original = f.Damage.originalMeshData[0].meshVerts;

        f.Damage.repairNow = true;
        int frames = 0;
        float lastMaxBeforeEnd = 0f;
        // The cap of 1000 frames keeps a repair that never converges from hanging the test.
        while (f.Damage.repairNow && frames < 1000)
        {
            // Measured before the step, so after the loop it holds the offset that the last frame
            // started from.
            lastMaxBeforeEnd = MaxOffset(f.Strip.Mesh!.Vertices, original);
            f.Damage.CheckRepair();
            f.Host.RunFrame(Frame);
            frames++;
        }
        Assert.False(f.Damage.repairNow);
        Assert.True(f.Damage.repaired);
        Assert.True(MaxOffset(f.Strip.Mesh!.Vertices, original) < 0.002f);
        // The dent target has to follow the repair; otherwise the next contact would bring the old
        // dents back.
        Assert.Equal(f.Strip.Mesh!.Vertices, f.Damage.damagedMeshData[0].meshVerts);
        Assert.False(f.Grey.ActiveSelf);
        if (expectedFrames > 0)
            Assert.Equal(expectedFrames, frames);
        else
            Assert.True(frames > 10);
        // It ends on the first frame that leaves every vertex in place: the step before had not.
        Assert.True(lastMaxBeforeEnd >= 0.002f);
        // Repair restores the shape and clears the smoke, but gives no health back.
        Assert.True(f.Damage.vehicleHealth < 1000f);

        // Once done, the repair does not run again: smoke shown afterwards stays.
        f.Fx.ShowGreySmoke();
        f.Damage.CheckRepair();
        f.Host.RunFrame(Frame);
        Assert.True(f.Grey.ActiveSelf);
        Assert.False(f.Damage.repairNow);
    }

    /// <summary>
    /// The largest distance between vertices of equal index; it needs arrays that are not empty,
    /// with b at least as long as a.
    /// </summary>
    private static float MaxOffset(Vector3[] a, Vector3[] b) => Enumerable.Range(0, a.Length).Max(k => Vector3.Distance(a[k], b[k]));

    [Fact]
    public void Crash_sounds_play_once_until_the_clip_has_ended()
    {
        using var f = new DamageFixture();
        f.Damage.useCrashSounds = true;
        // 22050 samples at 44100 per second make a clip of half a second, the length that the
        // timing below depends on.
        var clipA = SoundClip.FromSamples("crash1", new float[22050], 44100);
        f.Damage.crashAudioClips = [clipA];
        var source = f.Car.AddComponent<SoundSource>();
        f.Damage.crashAudioSource = source;
        var soundy = new SceneObject(f.Host, "Police");
        soundy.AddComponent<SpecificSound>();

        f.Hit(50f, f.StripPointWorld(2)); // no marker on the wall: no sound
        Assert.False(source.IsPlaying);

        f.Hit(50f, f.StripPointWorld(2), soundy);
        Assert.True(source.IsPlaying);
        Assert.True(f.Damage.AllowNotToPlaySound);
        Assert.Equal(0f, source.Time);

        // A second hit while it plays swaps clip and volume but starts nothing.
        var clipB = SoundClip.FromSamples("crash2", new float[22050], 44100);
        f.Damage.crashAudioClips = [clipB];
        // An odd volume, so that the hit has to set it back to 1 to pass.
        source.Volume = 0.2f;
        f.Host.RunSeconds(0.25f, Frame);
        f.Hit(50f, f.StripPointWorld(2), soundy);
        Assert.Same(clipB, source.Clip);
        Assert.Equal(1f, source.Volume);
        Assert.False(source.Loop);
        // The new clip stops the old one, and nothing plays it.
        Assert.False(source.IsPlaying);

        // The gate reopens one clip length after the sound started.
        f.Host.RunSeconds(0.2f, Frame);
        Assert.True(f.Damage.AllowNotToPlaySound);
        f.Host.RunSeconds(0.1f, Frame);
        Assert.False(f.Damage.AllowNotToPlaySound);
        // With the gate open again, the same kind of hit starts the sound from its beginning.
        f.Hit(50f, f.StripPointWorld(2), soundy);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.True(f.Damage.AllowNotToPlaySound);
    }

    /// <summary>
    /// The car has no sound source of its own, so the one found after the first frame was added by
    /// the damage model, on the car itself.
    /// </summary>
    [Fact]
    public void Crash_source_is_taken_or_added_before_the_first_update()
    {
        using var host = new GameHost { RethrowErrors = true };
        var car = new SceneObject(host, "Car");
        car.AddComponent<Wreckway.Game.Vehicle.AiCarContrtoller>();
        var dmg = car.AddComponent<VehicleDamage>();
        dmg.useCrashSounds = true;
        host.RunFrame(Frame);
        Assert.NotNull(dmg.crashAudioSource);
        Assert.Same(car.GetComponent<SoundSource>(), dmg.crashAudioSource);
    }

    [Fact]
    public void Slider_follows_health_every_frame()
    {
        using var f = new DamageFixture(health: 500f);
        f.Host.RunFrame(Frame);
        Assert.Equal(500f, f.Slider!.Value);
        // An impulse of 80 scales to 8 and costs 24, which leaves 476.
        f.Hit(80f, f.StripPointWorld(2));
        f.Host.RunFrame(Frame);
        Assert.Equal(476f, f.Slider.Value);
    }

    [Fact]
    public void Only_the_player_car_writes_the_health_bar_whatever_the_update_order()
    {
        using var f = new DamageFixture(health: 500f);
        // A rival created after the player's car updates after it every frame.
        var rival = new SceneObject(f.Host, "Rival");
        rival.AddComponent<AiCarContrtoller>();
        var rivalDamage = rival.AddComponent<VehicleDamage>();
        // Far from the player's 500, so a write by the rival would show on the bar.
        rivalDamage.vehicleHealth = 120f;
        f.Host.RunFrames(3, Frame);
        Assert.Equal(500f, f.Slider!.Value);

        f.Hit(80f, f.StripPointWorld(2));
        f.Host.RunFrame(Frame);
        Assert.Equal(476f, f.Slider.Value);
    }

    [Fact]
    public void A_controller_forwarding_contacts_to_the_damage_model_beside_it_does_not_count_them_twice()
    {
        (int Hits, float Lost) Crash(bool forward)
        {
            using var crash = new HeadOnCrash();
            // The controller takes contacts while enabled (driving, so the gate's brake does not stop it short).
            crash.Rig.Controller.Enabled = true;
            crash.Rig.Controller.StopVehicle = false;
            crash.Rig.Controller.allowDamage = forward;
            crash.Rig.Controller.Damage = crash.Damage;
            int hits = 0;
            crash.Damage.Damaged += (_, _) => hits++;
            crash.Crash(8f);
            return (hits, crash.HealthLost);
        }

        var alone = Crash(forward: false);
        // Without this check, two crashes that both did nothing would compare as equal.
        Assert.True(alone.Hits > 0 && alone.Lost > 0f);
        // Hits and lost health must match exactly, which works because both runs simulate the same
        // steps from the same seed.
        Assert.Equal(alone, Crash(forward: true));
    }

    [Fact]
    public void Mesh_list_keeps_readable_meshes_and_names_the_unreadable_one()
    {
        using var f = new DamageFixture();
        var hidden = DamageFixture.AddStrip(f.Car, "Hidden", Vector3.Zero);
        // Inactive objects still belong in the list, since they may be shown later and have to
        // dent then.
        hidden.Object.SetActive(false);
        var locked = DamageFixture.AddStrip(f.Car, "Locked", Vector3.Zero);
        locked.Mesh!.IsReadable = false;
        // A view without a mesh is left out of the list.
        var empty = new SceneObject(f.Host, "Empty", f.Car.Transform).AddComponent<MeshView>();

        f.Damage.GetMeshesEditor();

        Assert.Equal(["Strip", "Hidden"], f.Damage.meshFilters.Select(m => m!.Object.Name));
        Assert.Contains("Not deformable mesh detected. Mesh of the Locked isReadable is false; Read/Write must be enabled in import settings for this model!", f.LogLines);
        _ = empty;
    }

    [Fact]
    public void NearestVertex_returns_the_first_of_the_nearest_in_world_space()
    {
        using var f = new DamageFixture(yawDegrees: 90f);
        // The point is 0.1 off vertex 3 while vertices are 0.25 apart, so the answer is clear; the
        // yaw shows that distances are taken in world space.
        var near = VehicleDamage.NearestVertex(f.Strip.Transform, f.Strip, f.StripPointWorld(3) + new Vector3(0f, 0.1f, 0f));
        Assert.True(Vector3.Distance(f.StripPointWorld(3), near) < 1e-5f);

        using var g = new DamageFixture();
        // Half of the 0.25 spacing gives an exact tie, and the lower index wins, so a later vertex
        // must be strictly nearer to replace an earlier one.
        var between = g.StripPointWorld(1) + new Vector3(0.125f, 0f, 0f); // as near to vertex 1 as to 2
        Assert.Equal(g.StripPointWorld(1), VehicleDamage.NearestVertex(g.Strip.Transform, g.Strip, between));
    }
}
