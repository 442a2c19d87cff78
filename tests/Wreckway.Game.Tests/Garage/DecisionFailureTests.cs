using Wreckway.Engine.Services;
using Wreckway.Game.Persistence;

namespace Wreckway.Game.Tests.Garage;

/// <summary>
/// A purchase or an upgrade whose store fails at any one of its writes leaves none of them: the
/// cash is never taken without the car or the level, and never the car or the level without the cash.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class DecisionFailureTests
{
    /// <summary>Passes every call to the store under it, and fails the n-th write once armed.</summary>
    private sealed class FailingStore(MemoryPreferences inner) : IPreferences
    {
        private int writes;

        public int FailAt { get; set; }

        public bool Failed { get; private set; }

        public int GetInt(string key) => inner.GetInt(key);

        public string GetString(string key) => inner.GetString(key);

        public void SetInt(string key, int value)
        {
            Count();
            inner.SetInt(key, value);
        }

        public void SetString(string key, string value)
        {
            Count();
            inner.SetString(key, value);
        }

        public void WriteTogether(Action decision) => inner.WriteTogether(decision);

        public IReadOnlyList<KeyValuePair<string, object>> All() => inner.All();

        private void Count()
        {
            if (FailAt > 0 && ++writes == FailAt)
            {
                Failed = true;
                throw new IOException("disk gone");
            }
        }
    }

    public static TheoryData<string> Decisions => new() { "buy a car for cash", "buy an upgrade for cash" };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_failure_at_any_write_of_the_decision_leaves_all_of_it_or_none(string decision)
    {
        bool car = decision.Contains("car", StringComparison.Ordinal);
        string[] keys = car
            ? [SaveKeys.TotalEarning, SaveKeys.Vehicle(3), SaveKeys.SelectedVehicle]
            : [SaveKeys.TotalEarning, SaveKeys.CarNos(2)];
        int[] whole = car ? [3000, 1, 3] : [5000 - 350, 4];
        int untouched = 0;
        for (int n = 1; n <= 12; n++)
        {
            FailingStore? store = null;
            using var f = new GarageFixture(p =>
            {
                p.SetInt(SaveKeys.TotalEarning, 5000);
                p.SetInt(SaveKeys.SelectedVehicle, 2);
                p.SetInt(SaveKeys.FirstTime, 1);
                p.SetInt(SaveKeys.DefaultCustomizeValues, 1);
                p.SetInt(SaveKeys.CarNos(2), 3);
            }, store: p => store = new FailingStore(p));
            if (car)
            {
                f.Shop.OpenShopPanel();
                f.Shop.SelectCar(3);
            }
            var before = keys.Select(f.Int).ToArray();
            store!.FailAt = n;
            try
            {
                if (car)
                    f.Shop.BuyWithCash();
                else
                    f.Upgrades.UpgradeNos();
            }
            catch (IOException)
            {
            }
            var after = keys.Select(f.Int).ToArray();
            // A failing write may come after the decision (the screen's own bookkeeping): then the
            // decision is whole. Inside it, nothing of it is left.
            Assert.True(after.SequenceEqual(before) || after.SequenceEqual(whole),
                $"{decision}, write {n} failed: {string.Join(", ", keys.Zip(before, after).Select(k => $"{k.First} {k.Second} -> {k.Third}"))}");
            if (after.SequenceEqual(before))
                untouched++;
            if (!store.Failed)
                break;
        }
        Assert.True(untouched >= 2, $"failing at the decision's own writes left it untouched ({untouched} times)");
    }
}
