/*
 * Checks the damage set-up of a complete car: its dent meshes, its detachable panels and its smoke
 * and blast effects. Parked gives each of the first three tests a seeded host with a car already
 * settled on flat ground, and the tests then change panel strength or trigger effects and run
 * frames until physics and particles have responded. The last test needs no host and subdivides a
 * small mesh directly.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Damage;

[Collection(HostCollection.Name)]
public sealed class CarDamageSetupTests
{
    private const float Frame = 1f / 60f;

    private sealed class Parked : IDisposable
    {
        /// <summary>
        /// The ground box is 1 thick and centred at -0.5, so its top lies at height 0. The car
        /// starts a little above it, and the second of simulation lets it come to rest before a
        /// test measures anything.
        /// </summary>
        public Parked()
        {
            Log.ConsoleEnabled = false;
            Host = new GameHost(seed: 3) { RethrowErrors = true };
            var ground = new SceneObject(Host, "Ground");
            ground.Add(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.8f });
            Rig = CarRigBuilder.Build(Host, CarLook.Default, position: new Vector3(0f, 0.55f, 0f)).GetComponent<CarRig>()!;
            Damage = Rig.Object.GetComponent<VehicleDamage>()!;
            Host.RunSeconds(1f, Frame);
        }

        public GameHost Host { get; }

        public CarRig Rig { get; }

        public VehicleDamage Damage { get; }

        public DetachablePart Part(SceneObject piece) => piece.GetComponent<DetachablePart>()!;

        public void Dispose()
        {
            Host.Dispose();
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// The panel types are compared as a sequence, so their order in damage.parts counts as well as
    /// their number.
    /// </summary>
    [Fact]
    public void A_rig_car_comes_with_dense_dent_meshes_eight_panels_and_hidden_effects()
    {
        using var car = new Parked();
        var damage = car.Damage;
        var parts = car.Rig.Parts;

        Assert.Same(damage, car.Rig.Controller.Damage);
        Assert.Equal(CarCatalog.DefaultStartHealth, damage.vehicleHealth);
        Assert.Equal(parts.Deformable.Count, damage.meshFilters.Length);
        // Enough vertices on the body for a smooth crater, spread evenly: no piece coarser than the spacing.
        Assert.True(damage.meshFilters.Sum(m => m!.Mesh!.VertexCount) >= 1500);
        Assert.All(damage.meshFilters, m => Assert.True(CarDamageSetup.MeanEdge(m!.Mesh!) <= CarDamageSetup.DentSpacing, m.Object.Name));

        Assert.Equal(
            [DetachablePartType.Hood, DetachablePartType.Trunk, DetachablePartType.Door, DetachablePartType.Door, DetachablePartType.Door, DetachablePartType.Door, DetachablePartType.Bumper_F, DetachablePartType.Bumper_R],
            damage.parts.Select(p => p!.partType));
        Assert.All(damage.parts, p =>
        {
            Assert.NotNull(p!.partCollider);
            // The thresholds must be ordered detachPoint < loosePoint < strength. A new panel then
            // starts above both, and as its strength falls it comes loose before it comes off.
            Assert.True(p.loosePoint > p.detachPoint);
            Assert.True(p.strength > p.loosePoint);
            Assert.Same(car.Rig.Body, p.GetComponent<ConfigurableJoint>()!.ConnectedBody);
        });

        var fx = damage.fxHandler!;
        Assert.All(new[] { fx.greySmokeFx, fx.blackSmokeFx, fx.blastFx, fx.afterBlastFireFx }, o => Assert.False(o!.ActiveSelf));
        Assert.Equal("Shared Glass", CarGlassName(car.Rig, Content.Scenes.CarGlass.Shared()));
    }

    /// <summary>
    /// Reads the material back from the cabin after applying the glass to the whole car, which
    /// proves that Apply reached it.
    /// </summary>
    private static string CarGlassName(CarRig rig, Material glass)
    {
        Content.Scenes.CarGlass.Apply(rig.Object, glass);
        return rig.Parts.Cabin.GetComponent<MeshView>()!.Material!.Name;
    }

    [Fact]
    public void Panels_hold_still_while_strong_hang_when_loose_and_fall_clear_when_off()
    {
        using var car = new Parked();
        var parts = car.Rig.Parts;
        // Local positions are used so that movement of the car itself does not count as movement
        // of a panel.
        var held = car.Damage.parts.ToDictionary(p => p!, p => p!.Transform.LocalPosition);
        car.Host.RunSeconds(1f, Frame);
        Assert.All(held, kv => Assert.True(Vector3.Distance(kv.Key.Transform.LocalPosition, kv.Value) < 0.01f, kv.Key.Object.Name));

        // Loose: a door falls open outwards under its own weight, a bumper hangs from one end.
        var doorL = car.Part(parts.DoorFL);
        var doorR = car.Part(parts.DoorFR);
        var bumper = car.Part(parts.BumperFront);
        foreach (var p in new[] { doorL, doorR, bumper })
        {
            // Strength equal to loosePoint already counts as loose. CheckJoint has to follow,
            // since it is what acts on the new strength.
            p.strength = p.loosePoint;
            p.CheckJoint();
        }
        car.Host.RunSeconds(2f, Frame);
        // Takes a point 0.8 behind the door's origin through world space into the car's space,
        // where left is negative X. A door that has swung open carries this point outwards, past
        // 1.2 on its own side.
        Vector3 RearEdge(DetachablePart door) => car.Rig.Object.Transform.InverseTransformPoint(door.Transform.TransformPoint(new Vector3(0f, 0f, -0.8f)));
        Assert.True(RearEdge(doorL).X < -1.2f, "left door swings out to the left");
        Assert.True(RearEdge(doorR).X > 1.2f, "right door swings out to the right");
        // With angles counted from 0 to 360, a level bumper at 0 gives 180, while a roll of 15 or
        // 345 gives 165. Staying below 170 therefore takes more than 10 degrees of roll in either
        // direction.
        float tilt = MathF.Abs(MathX.ToEuler(bumper.Transform.LocalRotation).Z - 180f);
        Assert.True(tilt < 170f, "bumper hangs at an angle");

        // Off: the panel leaves the car and lands on the ground beside it, not inside the body.
        var hood = car.Part(parts.Hood);
        // The bumper and the door are already hanging, while the hood goes from firmly held to off
        // in one step.
        foreach (var p in new[] { hood, bumper, doorL })
        {
            p.strength = 0f;
            p.CheckJoint();
        }
        car.Host.RunSeconds(3f, Frame);
        Assert.All(new[] { bumper, doorL }, p =>
        {
            Assert.True(p.broken);
            Assert.Null(p.Transform.Parent);
            Assert.True(p.Transform.Position.Y < 0.3f, p.Object.Name + " lies on the ground");
        });
        // Measured in the car's space, because a hood that has come to rest on the car would fail
        // the ground check used for the other two.
        var hoodInCar = car.Rig.Object.Transform.InverseTransformPoint(hood.Transform.Position);
        Assert.True(hoodInCar.Y > 0.55f, "the hood rests on top of the car or the road, never inside the body");
    }

    [Fact]
    public void The_car_effects_really_smoke_and_the_blast_throws_wreckage_that_is_cleared_later()
    {
        using var car = new Parked();
        var fx = car.Damage.fxHandler!;
        static int Alive(SceneObject o) => o.GetComponentsInChildren<Particles>().Sum(p => p.AliveCount);

        // Black smoke has to replace the grey: half a second after the switch no grey particle may
        // be left alive.
        fx.ShowGreySmoke();
        car.Host.RunSeconds(0.5f, Frame);
        Assert.True(Alive(fx.greySmokeFx!) > 0);
        fx.ShowBlackSmoke();
        car.Host.RunSeconds(0.5f, Frame);
        Assert.True(Alive(fx.blackSmokeFx!) > 0);
        Assert.Equal(0, Alive(fx.greySmokeFx!));

        var debris = fx.blastFx!.GetComponent<BlastDebris>()!;
        // Taken before the blast, because the pieces are released from the car and thrown by it.
        var start = debris.pieces.Select(p => p!.Transform.Position).ToArray();
        fx.FinalBlast();
        // A single frame, so that the short-lived effects are looked at while their particles
        // still exist.
        car.Host.RunFrame(Frame);
        foreach (var name in new[] { "Fireball", "Flash", "Sparks" })
            Assert.True(Alive(fx.blastFx.Transform.Find(name)!.Object) > 0, name);
        car.Host.RunSeconds(0.5f, Frame);
        Assert.True(Alive(fx.afterBlastFireFx!) > 0);
        Assert.All(debris.pieces, p => Assert.True(p!.ActiveSelf && p.Transform.Parent == null));
        // The wreckage flies outwards from the car.
        float spread = debris.pieces.Select((p, i) => Vector3.Distance(p!.Transform.Position, start[i])).Min();
        Assert.True(spread > 0.5f, $"least travel {spread}");

        // Half a second has already gone by since the blast, so this run ends safely past the
        // lifetime.
        car.Host.RunSeconds(debris.lifetime, Frame);
        Assert.All(debris.pieces, p => Assert.False(p!.ActiveSelf));
        Assert.True(fx.afterBlastFireFx!.ActiveSelf, "the fire burns on");
    }

    [Fact]
    public void Subdividing_keeps_the_shape_and_welds_the_new_vertices()
    {
        // Each pass splits a triangle into four, giving 2, 8 and 32 triangles. The mean edge of
        // one triangle goes from about 1.14 to 0.57 to 0.28, so the limit of 0.3 is met after two
        // passes.
        var quad = new Mesh("quad", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)], [0, 2, 1, 1, 2, 3]);
        var dense = CarDamageSetup.Densify(quad, 0.3f);
        // Two passes: 4 -> 9 -> 25 vertices, every one still on the quad.
        Assert.Equal(25, dense.VertexCount);
        Assert.Equal(32, dense.TriangleCount);
        Assert.All(dense.Vertices, v => Assert.True(v.Y == 0f && v.X is >= 0f and <= 1f && v.Z is >= 0f and <= 1f));
        // Neighbouring triangles must share the vertex made on their common edge; a separate copy
        // for each would appear here as a duplicate position.
        Assert.Equal(dense.VertexCount, dense.Vertices.Distinct().Count());
        // The quad is already finer than 2, so the same instance comes back instead of a copy.
        Assert.Same(quad, CarDamageSetup.Densify(quad, 2f));
    }
}
