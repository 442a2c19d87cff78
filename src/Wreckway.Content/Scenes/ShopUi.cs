/*
 * Assembles the garage screen under a canvas and hands its widgets to a ShopManagerUI, which it
 * returns. The widgets come first because the shop and the stats handler take them as they are
 * created; the screen is then hidden and the events are connected. From there control runs in a
 * loop: button clicks call the shop's methods, and the shop's Browsed event comes back with a car
 * number to repaint the lock state, the cash and the video offer. Car numbers tie it together,
 * since they index the holder and button arrays and form the preference keys. A small mirror
 * component keeps the garage's cash equal to the menu's between browses.
 */
using System.Globalization;
using System.Numerics;
using Wreckway.Content.Cars;
using Wreckway.Engine.Audio;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;
using B = Wreckway.Engine.UI.UiBuilder;

namespace Wreckway.Content.Scenes;

/// <summary>
/// The garage screen over the turning stand: the browsed car's name and lock state, its stats bars,
/// the buy, video and drive buttons, the common and VIP tabs and the list of cars with their pictures;
/// plus the shop and stats components and the menu's SHOP button binding.
/// </summary>
public static class ShopUi
{
    /// <summary>
    /// The screen's objects go under canvasRoot, while the shop, stats and click sound components
    /// go on or under managers, so hiding the screen does not switch them off.
    /// </summary>
    public static ShopManagerUI Build(GameHost host, Transform canvasRoot, SceneObject managers, MainMenu menu, Text menuCash)
    {
        // menu is not read until the last wiring step, so checking it here fails before half a
        // screen has been built.
        ArgumentNullException.ThrowIfNull(menu);
        var root = B.Fill(canvasRoot, "Shop").Object;
        // Top: back, title, cash.
        var top = B.Panel(root.Transform, "TopBar", B.TopCenter, new Vector2(0f, 0f), new Vector2(1080f, 200f), GameplayUi.Ink.WithAlpha(0.55f), 0f);
        var back = B.Button(top.Transform, "BACK", B.TopLeft, new Vector2(40f, -40f), new Vector2(210f, 120f), GameplayUi.Sky, null, Key.Escape, Key.PadBack);
        B.Label(top.Transform, "GARAGE", 84f, B.TopCenter, new Vector2(0f, -50f), new Vector2(500f, 110f), GameplayUi.Gold);
        var cashBadge = B.Panel(top.Transform, "Cash", B.TopRight, new Vector2(-40f, -45f), new Vector2(300f, 110f), B.PanelColor, 55f);
        B.Label(cashBadge.Transform, "$", 56f, B.MiddleLeft, new Vector2(24f, 0f), new Vector2(50f, 90f), GameplayUi.Gold);
        var cash = B.Label(cashBadge.Transform, "0", 56f, B.MiddleRight, new Vector2(-26f, 0f), new Vector2(210f, 90f), Color.White, TextAlign.Right);

        // The browsed car: one data holder per car with its name; the lock state under it.
        var holders = new VehicleDataHolderUI?[CarCatalog.Count];
        // Car numbers are used directly as array indexes, so they must be distinct and run from 0
        // to Count - 1; a number outside that range throws here. All holders share one position,
        // so two active at once would draw their names over each other.
        foreach (var car in CarCatalog.All)
        {
            var holder = B.Node(root.Transform, "Data" + car.Number, B.TopCenter, new Vector2(0f, -230f), new Vector2(1000f, 120f));
            B.Label(holder.Transform, car.DisplayName, 92f, B.Center, Vector2.Zero, new Vector2(1000f, 120f));
            holders[car.Number] = holder.Object.Add(new VehicleDataHolderUI
            {
                vehicleName = car.VehicleName,
                ID = car.Number.ToString(CultureInfo.InvariantCulture),
                isToUnlockWithVideo = car.UnlockWithVideo,
                numberOfVideosRequiredToUnlock = car.VideosRequired,
                carPrice = car.Price,
            });
        }
        var chip = B.Panel(root.Transform, "LockState", B.TopCenter, new Vector2(0f, -350f), new Vector2(340f, 76f), B.DangerColor, 38f);
        var chipText = B.Label(chip.Transform, "LOCKED", 44f, B.Center, Vector2.Zero, new Vector2(330f, 70f));

        // Lower half: stats, buy row, tabs, car list.
        var lower = B.Panel(root.Transform, "Lower", B.BottomCenter, new Vector2(0f, 0f), new Vector2(1080f, 1040f), GameplayUi.Ink.WithAlpha(0.82f), 0f);
        // Makes one stats row and returns only the part that fills. The bar is 40 tall against the
        // label's 56, so lowering it by 8 centres it on the label; the 712 by 32 fill leaves a
        // 4-unit margin inside the 720 by 40 back.
        Image Stat(string label, float y, Color color)
        {
            B.Label(lower.Transform, label, 42f, B.TopLeft, new Vector2(60f, y), new Vector2(250f, 56f), Color.White, TextAlign.Left);
            var backBar = B.Panel(lower.Transform, label + "Back", B.TopLeft, new Vector2(300f, y - 8f), new Vector2(720f, 40f), B.BarBack, 20f);
            var fill = B.Image(backBar.Transform, "Fill", B.MiddleLeft, new Vector2(4f, 0f), new Vector2(712f, 32f), color);
            fill.CornerRadius = 16f;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            return fill;
        }
        var turbo = Stat("TURBO", -40f, GameplayUi.Sky);
        var brake = Stat("BRAKE", -110f, B.DangerColor);
        var engine = Stat("ENGINE", -180f, GameplayUi.Gold);

        var notEnough = B.Label(lower.Transform, "NOT ENOUGH CASH!", 48f, B.TopCenter, new Vector2(0f, -250f), new Vector2(800f, 64f), B.DangerColor);
        notEnough.Object.AddComponent<SoundSource>().Clip = SoundBank.Get("lose");
        notEnough.Object.SetActive(false);
        // The cash, video and drive buttons share this spot, size and keys, so at most one should
        // be active at a time or a single Enter press could reach several. The shop receives all
        // three.
        var buyCash = B.Button(lower.Transform, "", B.TopCenter, new Vector2(0f, -320f), new Vector2(560f, 150f), GameplayUi.Gold, null, Key.Enter, Key.PadConfirm);
        B.Label(buyCash.Transform, "BUY", 44f, B.MiddleLeft, new Vector2(40f, 0f), new Vector2(140f, 70f), GameplayUi.Ink, TextAlign.Left, false);
        var price = B.Label(buyCash.Transform, "0", 64f, B.MiddleRight, new Vector2(-40f, 0f), new Vector2(330f, 90f), GameplayUi.Ink, TextAlign.Right, false);
        var buyVideo = B.Button(lower.Transform, "", B.TopCenter, new Vector2(0f, -320f), new Vector2(560f, 150f), GameplayUi.Violet, null, Key.Enter, Key.PadConfirm);
        var watch = B.Label(buyVideo.Transform, "WATCH", 44f, B.MiddleLeft, new Vector2(40f, 0f), new Vector2(300f, 70f), Color.White, TextAlign.Left);
        var videos = B.Label(buyVideo.Transform, "0/3", 64f, B.MiddleRight, new Vector2(-40f, 0f), new Vector2(200f, 90f), Color.White, TextAlign.Right);
        var play = B.Button(lower.Transform, "DRIVE IT", B.TopCenter, new Vector2(0f, -320f), new Vector2(560f, 150f), B.GoColor, null, Key.Enter, Key.PadConfirm);

        var common = B.Button(lower.Transform, "COMMON", B.TopCenter, new Vector2(-220f, -500f), new Vector2(400f, 100f), B.PanelLight, null);
        var vip = B.Button(lower.Transform, "VIP", B.TopCenter, new Vector2(220f, -500f), new Vector2(400f, 100f), B.PanelLight, null);
        var commonPanel = B.Node(lower.Transform, "CommonCars", B.BottomCenter, new Vector2(0f, 30f), new Vector2(1040f, 420f)).Object;
        var vipPanel = B.Node(lower.Transform, "VipCars", B.BottomCenter, new Vector2(0f, 30f), new Vector2(1040f, 420f)).Object;
        var buttons = new VehicleButtonUIHolder?[CarCatalog.Count];
        var commonButtons = new List<SceneObject?>();
        var vipButtons = new List<SceneObject?>();
        // Keyed by car number, not by the slot in the list.
        var slotOf = new Dictionary<int, Button>();
        foreach (var car in CarCatalog.All)
        {
            var list = car.IsVip ? vipButtons : commonButtons;
            // Read before the button is added, so it is the car's zero-based place within its own
            // tab, whatever its number.
            int slot = list.Count;
            var panel = car.IsVip ? vipPanel : commonPanel;
            // Three columns 345 apart, rows 210 apart, measured from the panel's centre. Slot 4
            // gives column 1, row 1, so (0, -105). Two rows fill the 420-unit height: slot 6 would
            // land at y = -315, below the panel's edge at -210.
            var at = new Vector2(-345f + (slot % 3) * 345f, 105f - (slot / 3) * 210f);
            // Larger than the button by 16 each way, which leaves an 8-unit gold rim around it. It
            // is the button's sibling, not its child, so hiding the button alone would leave it
            // showing.
            var hover = B.Image(panel.Transform, "Hover", B.Center, at, new Vector2(336f, 200f), GameplayUi.Gold);
            hover.CornerRadius = 30f;
            var button = B.Button(panel.Transform, "", B.Center, at, new Vector2(320f, 184f), B.PanelLight, null);
            var picture = B.Image(button.Transform, "Picture", B.Center, new Vector2(0f, 14f), new Vector2(290f, 145f), Color.White, CarPortrait.For(host, car));
            picture.PreserveAspect = true;
            B.Label(button.Transform, car.DisplayName, 30f, B.BottomCenter, new Vector2(0f, 6f), new Vector2(300f, 40f));
            var tick = B.Image(button.Transform, "Tick", B.TopRight, new Vector2(-10f, -10f), new Vector2(56f, 56f), B.GoColor);
            tick.CornerRadius = 28f;
            tick.BorderWidth = 5f;
            tick.BorderColor = Color.White;
            var dot = B.Image(tick.Transform, "Dot", B.Center, Vector2.Zero, new Vector2(22f, 22f), Color.White);
            dot.CornerRadius = 11f;
            buttons[car.Number] = button.Object.Add(new VehicleButtonUIHolder { Hover = hover, Tick = tick });
            list.Add(button.Object);
            slotOf[car.Number] = button;
        }

        var click = new SceneObject(host, "ShopClick", managers.Transform).Add(new SoundSource { Clip = SoundBank.Get("click"), Volume = 0.7f });
        managers.Add(new VehicleStatsHandler
        {
            turboFillBar = turbo,
            brakeFillBar = brake,
            engineFillBar = engine,
            carSpecs = CarCatalog.Specs(),
        });
        // The two array kinds differ in order: allCarsButtons and allCarsDataHolder are indexed by
        // car number, while the lerp lists follow tab order, so the same index can mean different
        // cars.
        var shop = managers.Add(new ShopManagerUI
        {
            dialouge = root,
            notEnoughCashText = notEnough,
            commonCarsLerpButtons = [.. commonButtons],
            vipCarsLerpButtons = [.. vipButtons],
            commonCarsPanel = commonPanel,
            VipCarsPanel = vipPanel,
            allCarsButtons = buttons,
            allCarsDataHolder = holders,
            buyCashButton = buyCash,
            buyWithCash = price,
            buyWatchVideo = buyVideo,
            buyWatchWithVideoText = videos,
            playButton = play.Object,
            clickSound = click,
        });
        root.SetActive(false);
        GarageShowroom.Build(host, shop);

        // The browsed car's lock state, and the cash as it changes.
        shop.Browsed += id =>
        {
            var prefs = host.Preferences;
            // Any value other than 0 counts as owned.
            bool owned = prefs.GetInt(SaveKeys.Vehicle(id)) != 0;
            var car = CarCatalog.Get(id);
            // Ownership is tested first, so an owned VIP car reads OWNED. The chip's colour below
            // repeats the same tests and must be kept in step.
            chipText.Value = owned ? "OWNED" : car.IsVip ? "VIP \u2022 LOCKED" : "LOCKED";
            chip.Color = owned ? B.GoColor : car.IsVip ? GameplayUi.Violet : B.DangerColor;
            // Copied here as well, so the amount is right at once rather than after the mirror's
            // next update.
            cash.Value = menuCash.Value;
            // Without an ad service a video car cannot be unlocked here: the offer shows it.
            bool ads = AdService.instance != null;
            watch.Value = ads ? "WATCH" : "NO VIDEO";
            buyVideo.Object.GetComponent<Image>()!.Color = ads ? GameplayUi.Violet : B.PanelLight;
        };
        // Covers changes to the menu's cash that happen between two browses.
        root.AddComponent<TextMirror>().Bind(menuCash, cash);

        foreach (var (car, button) in slotOf)
        {
            // Each handler captures its own number, so a click selects that button's car and not
            // the last one in the loop.
            int number = car;
            button.Clicked += () => shop.SelectCar(number);
        }
        common.Clicked += shop.OpenCommonCarPanel;
        vip.Clicked += shop.OpenVipCarPanel;
        buyCash.Clicked += shop.BuyWithCash;
        buyVideo.Clicked += shop.BuyWithWatchingVideo;
        // Driving and going back take the same path out of the garage.
        play.Clicked += shop.Back;
        back.Clicked += shop.Back;
        // The menu's button is optional: without it, the garage is still built but nothing here
        // opens it.
        var shopButton = menu.ShopButton?.Object.GetComponent<Button>();
        if (shopButton != null)
            shopButton.Clicked += shop.OpenShopPanel;
        return shop;
    }

    /// <summary>Copies one label's text into another whenever it changes (the garage's cash follows the menu's).</summary>
    private sealed class TextMirror : Component
    {
        private Text? source;
        private Text? target;

        public void Bind(Text from, Text to)
        {
            source = from;
            target = to;
        }

        protected override void OnUpdate()
        {
            // Compares references, not characters, which keeps the per-frame check cheap. Equal
            // text held in two different strings merely costs one extra copy. Before Bind both
            // fields are null and nothing happens.
            if (source != null && target != null && !ReferenceEquals(source.Value, target.Value))
                target.Value = source.Value;
        }
    }
}
