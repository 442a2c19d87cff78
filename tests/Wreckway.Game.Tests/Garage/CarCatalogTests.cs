/*
 * Checks the car catalogue at three depths: as a list of sale terms and ratings, as driving
 * numbers worked out from ratings, and as a rig built in a live host. The first two tests need no
 * host, since they read catalogue data and call the tuning function directly. The third builds car
 * 8 and compares its components with the definition it came from, so a number lost between
 * catalogue and rig shows up there.
 */
using Wreckway.Content.Cars;
using Wreckway.Engine.Core;
using Wreckway.Game.Damage;

namespace Wreckway.Game.Tests.Garage;

[Collection(HostCollection.Name)]
public sealed class CarCatalogTests
{
    /// <summary>
    /// The expected VIP numbers are written out here rather than read from the catalogue, so
    /// changing a car's kind there fails the test until this list agrees.
    /// </summary>
    private static readonly int[] VipCars = [2, 4, 6, 8, 10, 11];

    [Fact]
    public void Twelve_cars_in_number_order_with_sale_terms_for_their_panel_and_ratings_in_range()
    {
        Assert.Equal(12, CarCatalog.All.Count);
        var names = new HashSet<string>();
        foreach (var car in CarCatalog.All)
        {
            string who = $"car {car.Number} ({car.DisplayName})";
            // A car's number must be its index in the list, counted from 0, so the twelve cars are
            // numbered 0 to 11.
            Assert.Equal(car.Number, CarCatalog.All.ToList().IndexOf(car));
            Assert.Equal(VipCars.Contains(car.Number), car.IsVip);
            Assert.True(names.Add(car.VehicleName), who + ": vehicle name used twice");
            Assert.DoesNotContain(' ', car.VehicleName);
            // Car 0 meets neither branch unless it is VIP, so it alone may be a common car without
            // a price.
            if (car.IsVip)
                Assert.True(car.VideosRequired > 0, who + ": a VIP car needs a number of videos");
            else if (car.Number != 0)
                Assert.True(car.Price > 0, who + ": a common car needs a price");
            foreach (float rating in new[] { car.Specs.turbo, car.Specs.brake, car.Specs.engine })
                Assert.InRange(rating, 0f, 1f);
            Assert.True(car.StartHealth > 0f, who);
        }
        // 12 is one past the last number: Get refuses it, while Wrapped goes round the list, so 13
        // becomes 13 - 12 = 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => CarCatalog.Get(12));
        Assert.Same(CarCatalog.Get(1), CarCatalog.Wrapped(13));
    }

    [Fact]
    public void Driving_numbers_rise_with_the_ratings_that_set_them()
    {
        // The body mass is 12 in all three, so differences between the tunings come from the
        // ratings alone.
        var low = CarCatalog.TuningFor(new("low", 0.2f, 0.2f, 0.2f), 12f);
        var mid = CarCatalog.TuningFor(new("mid", 0.5f, 0.5f, 0.5f), 12f);
        var high = CarCatalog.TuningFor(new("high", 0.8f, 0.8f, 0.8f), 12f);
        // Ratings of 0.5 are the shared rig's own numbers.
        Assert.Equal(CarTuning.Default with { BodyMass = 12f }, mid);
        Assert.True(low.AccelerationPerKg < mid.AccelerationPerKg && mid.AccelerationPerKg < high.AccelerationPerKg);
        Assert.True(low.FrictionPerKg < mid.FrictionPerKg && mid.FrictionPerKg < high.FrictionPerKg);
        Assert.True(low.TopSpeed < mid.TopSpeed && mid.TopSpeed < high.TopSpeed);
        Assert.True(low.BrakePerKg < mid.BrakePerKg && mid.BrakePerKg < high.BrakePerKg);
    }

    [Fact]
    public void A_rig_built_from_a_definition_drives_and_takes_damage_by_it()
    {
        using var host = new GameHost { RethrowErrors = true };
        var definition = CarCatalog.Get(8);
        var car = CarRigBuilder.Build(host, definition);
        var rig = car.GetComponent<CarRig>()!;
        Assert.Same(definition, rig.Definition);
        // The tuning holds force per kilogram, so the controller's force is that number times the
        // body mass.
        Assert.Equal(definition.Tuning.AccelerationPerKg * definition.Tuning.BodyMass, rig.Controller.accelerationForce, 3);
        Assert.Equal(definition.Tuning.BodyMass, rig.Body.Mass, 3);
        Assert.Equal(definition.StartHealth, car.GetComponent<VehicleDamage>()!.vehicleHealth);
        // The drive curve reaches zero at the car's own top speed (the curve's axis is speed / 100).
        Assert.Equal(0f, rig.Controller.accelerationCurve.Evaluate(definition.Tuning.TopSpeed / 100f), 3);
        // Just below top speed there must still be some drive, so a curve that is zero all along
        // cannot pass.
        Assert.True(rig.Controller.accelerationCurve.Evaluate((definition.Tuning.TopSpeed - 2f) / 100f) > 0f);
    }
}
