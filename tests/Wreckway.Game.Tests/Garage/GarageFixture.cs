/*
 * Builds a small garage without the game's scene, so that tests can call the shop and upgrade
 * managers directly and read the widgets and the store. The constructor seeds the store first,
 * then creates the host over it, sets the static ad service, wires the managers and runs one
 * frame. Tests then act through Shop, Upgrades and Stats, and pay videos through Ads. Dispose must
 * run, because the ad service and the console switch are static and would carry over into the next
 * test.
 */
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Tests.Garage;

/// <summary>The garage's three managers wired to bare widgets: the shop with twelve cars, the upgrade controls and the stats bars.</summary>
internal sealed class GarageFixture : IDisposable
{
    /// <summary>
    /// Indexed by car number. A video car has a price of 0 and a cash car a video count of 0; car 0
    /// has neither. Terms[3] is a cash car at 2000, Terms[2] a car for 3 videos.
    /// </summary>
    public static readonly (bool Video, int Price, int Videos)[] Terms =
    [
        (false, 0, 0), (false, 1000, 0), (true, 0, 3), (false, 2000, 0), (true, 0, 2), (false, 3000, 0),
        (true, 0, 3), (false, 4000, 0), (true, 0, 4), (false, 5000, 0), (true, 0, 5), (true, 0, 6),
    ];

    /// <summary>
    /// The seed writes straight to the memory store before the host exists, so the managers find
    /// those values when they start. A store given here may wrap that same memory store, for
    /// example to make writes fail, and the seed does not pass through it.
    /// </summary>
    public GarageFixture(Action<MemoryPreferences>? seed = null, bool withAds = true, Func<MemoryPreferences, IPreferences>? store = null)
    {
        Log.ConsoleEnabled = false;
        Prefs = new MemoryPreferences();
        seed?.Invoke(Prefs);
        Host = new GameHost(store?.Invoke(Prefs) ?? Prefs) { RethrowErrors = true };
        // Ads is already there, since property initializers run before the constructor's body.
        AdService.instance = withAds ? Ads : null;
        var root = new SceneObject(Host, "Garage");
        Text Label(string name) => new SceneObject(Host, name, root.Transform).AddComponent<Text>();
        UpgradeButton Control(UpgradeButton.UpgradeType type) => new SceneObject(Host, type.ToString(), root.Transform).Add(new UpgradeButton
        {
            upgrade = type,
            upgradeLevelTxt = Label("Level"),
            upgradeLevelAmounTxt = Label("Price"),
            cashUpgrade = new SceneObject(Host, "Cash", root.Transform),
            videoUpgrade = new SceneObject(Host, "Video", root.Transform),
        });
        Upgrades = root.Add(new UpgradeUIManager
        {
            nosUpgradeButton = Control(UpgradeButton.UpgradeType.Nos),
            brakeUpgradeButton = Control(UpgradeButton.UpgradeType.Brakes),
            handlingUpgradeButton = Control(UpgradeButton.UpgradeType.Handling),
        });
        Image Bar(string name) => new SceneObject(Host, name, root.Transform).AddComponent<Image>();
        // Only the brake rating differs between cars, rising by 0.05 each (car 0 has 0.3, car 7
        // has 0.65), so the brake bar tells which car is shown.
        Stats = root.Add(new VehicleStatsHandler
        {
            turboFillBar = Bar("Turbo"),
            brakeFillBar = Bar("Brake"),
            engineFillBar = Bar("Engine"),
            carSpecs = [.. Enumerable.Range(0, 12).Select(n => new CarSpecs("car" + n, 0.4f, 0.3f + n * 0.05f, 1f))],
        });
        // Made inactive before its children are added, so the shop starts closed and its widgets
        // are not active in the hierarchy until it opens.
        var dialogue = new SceneObject(Host, "Shop", root.Transform);
        dialogue.SetActive(false);
        Shop = root.Add(new ShopManagerUI
        {
            dialouge = dialogue,
            notEnoughCashText = Label("NotEnough"),
            commonCarsPanel = new SceneObject(Host, "Common", dialogue.Transform),
            VipCarsPanel = new SceneObject(Host, "Vip", dialogue.Transform),
            allCarsButtons = [.. Enumerable.Range(0, 12).Select(n => new SceneObject(Host, "Button" + n, dialogue.Transform).Add(new VehicleButtonUIHolder
            {
                Hover = new SceneObject(Host, "Hover", dialogue.Transform).AddComponent<Image>(),
                Tick = new SceneObject(Host, "Tick", dialogue.Transform).AddComponent<Image>(),
            }))],
            allCarsDataHolder = [.. Enumerable.Range(0, 12).Select(n => new SceneObject(Host, "Data" + n, dialogue.Transform).Add(new VehicleDataHolderUI
            {
                ID = n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                vehicleName = "Car" + n,
                isToUnlockWithVideo = Terms[n].Video,
                carPrice = Terms[n].Price,
                numberOfVideosRequiredToUnlock = Terms[n].Videos,
            }))],
            buyCashButton = new SceneObject(Host, "BuyCash", dialogue.Transform).AddComponent<Button>(),
            buyWithCash = Label("Price"),
            buyWatchVideo = new SceneObject(Host, "BuyVideo", dialogue.Transform).AddComponent<Button>(),
            buyWatchWithVideoText = Label("Videos"),
            playButton = new SceneObject(Host, "Play", dialogue.Transform),
        });
        // Car 0 is owned in each fixture, whatever the seed wrote. This comes before the first
        // frame and goes to the memory store directly, so a wrapping store does not count it as a
        // write.
        Prefs.SetInt("Vehicle0", 1);
        Host.RunFrame(1f / 60f);
    }

    public MemoryPreferences Prefs { get; }

    public GameHost Host { get; }

    public FakeAdService Ads { get; } = new();

    public UpgradeUIManager Upgrades { get; }

    public VehicleStatsHandler Stats { get; }

    public ShopManagerUI Shop { get; }

    /// <summary>
    /// Reads the memory store beneath any wrapper, so it shows what was really kept after a failed
    /// write.
    /// </summary>
    public int Int(string key) => Prefs.GetInt(key);

    public void Dispose()
    {
        AdService.instance = null;
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
