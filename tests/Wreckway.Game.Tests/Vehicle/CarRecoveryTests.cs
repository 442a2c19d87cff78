/*
 * Runs the full rig in a simulated world and watches how CarRecovery's events follow from being
 * overturned or stuck. Track builds the host, ground, circuit and car, and collects the events in
 * counters and lists that the tests read between timed runs. The run lengths are chosen to stop
 * just before and just after each time limit, so changing one of them can move a check to the
 * wrong side of its limit.
 */
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Engine.Navigation;
using Wreckway.Engine.Physics;
using Wreckway.Game.Damage;
using Wreckway.Game.Vehicle;

namespace Wreckway.Game.Tests.Vehicle;

/// <summary>The real rig car on a round circuit, laid on its roof or pushed against a wall.</summary>
[Collection(HostCollection.Name)]
public sealed class CarRecoveryTests
{
    private const float Frame = 1f / 60f;

    private sealed class Track : IDisposable
    {
        public Track(bool player, bool upsideDown)
        {
            Log.ConsoleEnabled = false;
            Host = new GameHost(seed: 4) { RethrowErrors = true };
            var ground = new SceneObject(Host, "Ground");
            // A box 1 m thick centred at -0.5 puts the road surface at y = 0.
            ground.Add(new BoxCollider { Size = new Vector3(300f, 1f, 300f), Center = new Vector3(0f, -0.5f, 0f), Friction = 0.8f });
            Circuit = WaypointCircuitTests.Make(WaypointCircuitTests.Circle(40f, 16));
            var start = Circuit.GetRoutePoint(0f);
            var heading = MathX.LookRotation(start.Direction, Vector3.UnitY);
            // The half turn is on the right of the product, so it rolls the car about its own long
            // axis before the heading is applied, and the car still points along the road.
            var rotation = upsideDown ? heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : heading;
            var car = CarRigBuilder.Build(Host, CarLook.Default, position: start.Position + new Vector3(0f, upsideDown ? 1.3f : 0.55f, 0f), rotation: rotation);
            Rig = car.GetComponent<CarRig>()!;
            Rig.Controller.isPlayerVehicle = player;
            Rig.Tracker.circuit = Circuit;
            Damage = car.GetComponent<VehicleDamage>()!;
            Rig.Recovery.Overturned += _ => Overturns++;
            Rig.Recovery.SetBack += (_, reason) => SetBacks.Add(reason);
            Rig.Recovery.StuckSpell += (_, seconds) => StuckSpells.Add(seconds);
        }

        public GameHost Host { get; }

        public WaypointCircuit Circuit { get; }

        public CarRig Rig { get; }

        public VehicleDamage Damage { get; }

        public int Overturns { get; private set; }

        public List<RecoveryReason> SetBacks { get; } = [];

        public List<float> StuckSpells { get; } = [];

        /// <summary>
        /// An up axis with Y below 0.35 is tilted by more than about 70 degrees, so a car on its
        /// side counts as over too.
        /// </summary>
        public bool IsOver => Rig.Object.Transform.Up.Y < 0.35f;

        /// <summary>
        /// The key is down for one frame and up for the next, so each call is a separate press; it
        /// moves the simulation on by two frames.
        /// </summary>
        public void Press(Key key)
        {
            Host.Input.SetKey(key, true);
            Host.RunFrame(Frame);
            Host.Input.SetKey(key, false);
            Host.RunFrame(Frame);
        }

        public void Dispose()
        {
            Host.Dispose();
            Log.ConsoleEnabled = true;
        }
    }

    [Fact]
    public void A_rival_on_its_roof_for_3_s_is_set_on_its_wheels_on_the_road_facing_along_it_and_not_repaired()
    {
        using var t = new Track(player: false, upsideDown: true);
        t.Host.RunSeconds(0.5f, Frame);
        Assert.True(t.IsOver);
        float health = t.Damage.vehicleHealth;
        // The vertices are copied now, so that the later comparison is with the state before the
        // reset and not with the live arrays.
        var dents = t.Damage.damagedMeshData.Select(m => m.meshVerts.ToArray()).ToArray();

        // 0.5 + 2.2 = 2.7 s on the roof is still short of the 3 s limit; the further 0.6 s below
        // brings it to 3.3 s.
        t.Host.RunSeconds(2.2f, Frame);
        Assert.True(t.IsOver, "set back before 3 s");
        Assert.Empty(t.SetBacks);

        t.Host.RunSeconds(0.6f, Frame);
        Assert.Equal([RecoveryReason.Overturned], t.SetBacks);
        Assert.Equal(1, t.Overturns);
        // Gives the car time to drop onto its wheels and settle before its pose is checked.
        t.Host.RunSeconds(1.5f, Frame);

        var car = t.Rig.Object.Transform;
        Assert.True(car.Up.Y > 0.95f, $"up {car.Up}");
        var road = t.Circuit.GetRoutePoint(t.Circuit.GetClosestDistance(car.Position));
        // Height is left out, as the car's origin rides above the route; only the sideways and
        // lengthwise offset counts.
        var flat = new Vector3(car.Position.X - road.Position.X, 0f, car.Position.Z - road.Position.Z);
        Assert.True(flat.Length() < 1f, $"{flat.Length()} m off the road");
        Assert.True(Vector3.Dot(car.Forward, road.Direction) > 0.95f, $"facing {car.Forward}, road {road.Direction}");
        // Set back, not repaired: whatever the fall cost stays (the drop itself is gentle).
        Assert.True(t.Damage.vehicleHealth <= health);
        for (int i = 0; i < dents.Length; i++)
            Assert.Equal(dents[i], t.Damage.damagedMeshData[i].meshVerts);
    }

    [Fact]
    public void The_player_resets_with_the_key_or_pad_button_only_once_the_car_has_been_over_for_1_s()
    {
        foreach (var key in new[] { Key.R, Key.PadLeftBumper })
        {
            // Each key gets its own track, disposed at the end of the pass, so the second key
            // starts with an empty event list.
            using var t = new Track(player: true, upsideDown: true);
            t.Host.RunSeconds(0.6f, Frame);
            Assert.True(t.IsOver);
            t.Press(key);
            Assert.Empty(t.SetBacks);

            // The first press came at 0.6 s, too early. With its two frames and this run the car
            // has been over for about 1.23 s, past the 1 s limit.
            t.Host.RunSeconds(0.6f, Frame);
            Assert.True(t.Rig.Recovery.CanReset);
            t.Press(key);
            Assert.Equal([RecoveryReason.Overturned], t.SetBacks);
            t.Host.RunSeconds(1.5f, Frame);
            Assert.True(t.Rig.Object.Transform.Up.Y > 0.95f);
        }
    }

    [Fact]
    public void A_car_that_drives_into_a_wall_for_10_s_is_set_back_and_the_stuck_spell_is_told()
    {
        using var t = new Track(player: true, upsideDown: false);
        var start = t.Circuit.GetRoutePoint(0f);
        // A wall square across the road 4 m ahead.
        var wall = new SceneObject(t.Host, "Wall");
        wall.Transform.SetPositionAndRotation(start.Position + start.Direction * 4f, MathX.LookRotation(start.Direction, Vector3.UnitY));
        // The box is 1 m deep and centred 0.5 m along its own z axis, so its near face stands
        // exactly 4 m from the start.
        wall.Add(new BoxCollider { Size = new Vector3(30f, 3f, 1f), Center = new Vector3(0f, 1.5f, 0.5f) });
        // A sensor length of 0 keeps the car from steering round the wall, and with the tracker
        // off the target stays where it is put, 30 m ahead and behind the wall.
        t.Rig.Sensors.sensorLength = 0f;
        t.Rig.Tracker.Enabled = false;
        t.Rig.Target.Position = start.Position + start.Direction * 30f;
        t.Host.RunSeconds(0.5f, Frame);
        t.Rig.Controller.start_Vehicle();

        t.Host.RunSeconds(9f, Frame);
        Assert.Empty(t.SetBacks);
        // The stuck time starts only once the car has reached the wall, so after 9 s of driving it
        // is checked against 7 and not 9.
        Assert.True(t.Rig.Recovery.StuckFor > 7f, $"stuck for {t.Rig.Recovery.StuckFor}");
        // Brings the drive to 11.5 s, which leaves about 1.5 s for reaching the wall on top of the
        // 10 s limit.
        t.Host.RunSeconds(2.5f, Frame);
        Assert.Contains(RecoveryReason.Stuck, t.SetBacks);
        Assert.Contains(t.StuckSpells, s => s >= 10f);
    }
}
