/*
 * Plays ad breaks in a headless game and checks money, level progress, input, sound, cameras, heap
 * use and log lines. Each test opens a Session, which builds the host, the ad service and the
 * loaded gameplay scene in that order, then calls panels or the service and moves time on by
 * stepping frames. AdService.instance and the log's console switch are static, so a session must
 * be disposed before the next one starts, and the test collection keeps these tests from running
 * in parallel with others in it. MeasuredScreens wraps the real screens to count allocations.
 */
using System.Numerics;
using Wreckway.Content.Ads;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Analytics;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Ads;

/// <summary>The house ad service in the real gameplay scene, headless, with its real screens.</summary>
[Collection(HostCollection.Name)]
public sealed class HouseAdTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Clip length in seconds, handed to the service by Session. Waits are written relative to it:
    /// half of it stops mid-clip, and Clip + 1 runs safely past the end.
    /// </summary>
    private const float Clip = 2f;

    private sealed class Session : IDisposable
    {
        /// <summary>
        /// Prefs is filled before the host is built on it, and AdService.instance is set before the
        /// scene loads, so scene code that looks for the service while loading finds this one. The
        /// starting balance of 10 is part of the sums the tests expect.
        /// </summary>
        public Session(int cleared = 0, IAdBreakScreens? screens = null)
        {
            Log.ConsoleEnabled = false;
            Prefs.SetInt(SaveKeys.ClearedLevel, cleared);
            Prefs.SetInt(SaveKeys.TotalEarning, 10);
            Host = new GameHost(Prefs, seed: 5) { RethrowErrors = true };
            AnalyticsServices.Clear();
            Ads = new DesktopAdService(Host, new DesktopAdSettings { ClipSeconds = Clip }, screens ?? new HouseAdScreens());
            AdService.instance = Ads;
            GameplayScene.Register(Host);
            Host.Scenes.LoadNow(GameplayScene.Name);
            Host.RunFrames(3, Frame);
        }

        public MemoryPreferences Prefs { get; } = new();

        public GameHost Host { get; }

        public DesktopAdService Ads { get; }

        /// <summary>
        /// Looked up at each use, so after a scene reload it gives the new manager. A test that
        /// needs the old one must keep its own reference.
        /// </summary>
        public GameplayManager Manager => GameplayManager.instance!;

        /// <summary>A tap (press, then release a frame later) at the centre of <paramref name="button"/>.</summary>
        public void Tap(Button button)
        {
            // The point is taken once, before the press, so the release lands on the same spot
            // even if the first frame moves or removes the button.
            var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
            Host.Input.SetPointer(at, true);
            Host.RunFrame(Frame);
            Host.Input.SetPointer(at, false);
            Host.RunFrame(Frame);
        }

        /// <summary>
        /// Clears the static service before its host goes away, so nothing later reaches a service
        /// tied to a disposed host. Console logging is switched on again whatever it was before.
        /// </summary>
        public void Dispose()
        {
            AdService.instance = null;
            Host.Dispose();
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// Starts a run, sets the vehicle's health and opens the win panel after 0.1 s, returning it
    /// once 2.5 s have been played. Health is set before the panel is asked for; with 100 the tests
    /// expect a base reward of 100.
    /// </summary>
    private static LevelCompletePanel WinAndShowPanel(Session s, float health)
    {
        s.Manager.StartGameplay();
        s.Manager.currentVehicle!.damage!.vehicleHealth = health;
        var panel = LevelCompletePanel.instance!;
        panel.ShowLevelCompletePanelAfterSeconds(0.1f);
        // The needle starts after its delay; give it time to settle in a zone.
        s.Host.RunSeconds(2.5f, Frame);
        return panel;
    }

    /// <summary>
    /// Covers two routes to a double payment, each in a fresh session that starts with 10: a tap on
    /// the covered button, and a direct call to the panel's method.
    /// </summary>
    [Fact]
    public void Claim_more_then_no_thanks_during_the_clip_pays_one_amount()
    {
        // The player's tap on "no thanks" cannot reach the panel under the clip.
        using (var s = new Session())
        {
            var panel = WinAndShowPanel(s, 100f);
            panel.WatchDoubleCashReward();
            Assert.Equal(AdBreakKind.Rewarded, s.Ads.Showing?.Kind);
            Assert.True(s.Host.Paused);
            s.Tap(panel.noThanksDoubleRewardButton!);
            Assert.Equal(10, s.Prefs.GetInt(SaveKeys.TotalEarning));
            s.Host.RunUntil(() => s.Ads.Showing == null, Clip + 1f, Frame);
            // Four more seconds pass before the balance is read, so a second payment arriving late
            // would show in the sum.
            s.Host.RunSeconds(4f, Frame);
            Assert.Equal(1, s.Ads.RewardsPaid);
            // With a multiplier of 3, for example, the balance would be 10 + 100 * 3 = 310. A "no
            // thanks" payment on top would make it 410.
            Assert.Equal(10 + 100 * panel.timesMultiplyer, s.Prefs.GetInt(SaveKeys.TotalEarning));
        }

        // And when "no thanks" is reached another way, its interstitial replaces the clip: no second amount.
        using (var s = new Session())
        {
            var panel = WinAndShowPanel(s, 100f);
            panel.WatchDoubleCashReward();
            // Calling the method directly goes round the input block that stopped the tap above.
            // The clip is replaced before it has been earned, leaving the plain 10 + 100 = 110.
            panel.NoThanksCashReward();
            Assert.Equal(AdBreakKind.Interstitial, s.Ads.Showing?.Kind);
            s.Host.RunSeconds(Clip + 1f, Frame);
            Assert.Equal(0, s.Ads.RewardsPaid);
            Assert.Equal(110, s.Prefs.GetInt(SaveKeys.TotalEarning));
        }
    }

    /// <summary>
    /// Follows a skip offer that is abandoned for a retry. The level must stay at 0 even after the
    /// scene has reloaded and the time the clip would have needed has passed.
    /// </summary>
    [Fact]
    public void Skip_then_try_again_never_advances_the_level()
    {
        using var s = new Session(cleared: 0);
        var fail = LevelFailPanel.instance!;
        fail.ShowLevelFailPanelAfterSeconds(0.1f, "TOTALLED!");
        s.Host.RunSeconds(0.5f, Frame);
        fail.WatchVideoSkipLevel();
        Assert.Equal(AdBreakKind.Rewarded, s.Ads.Showing?.Kind);
        // The tap on "try again" under the clip does nothing; the call made around the clip replaces it.
        var retry = fail.dialouge!.GetComponentsInChildren<Button>().First(b => b.Object.Name.StartsWith("TRY", StringComparison.OrdinalIgnoreCase) || b.Object.Name.Contains("Again", StringComparison.OrdinalIgnoreCase));
        s.Tap(retry);
        Assert.Equal(AdBreakKind.Rewarded, s.Ads.Showing?.Kind);
        fail.TryAgain();
        Assert.Equal(AdBreakKind.Interstitial, s.Ads.Showing?.Kind);
        // Kept so that the wait below can tell the reloaded scene's manager from this one. The
        // instance may be null in between, so the wait asks for one that is both different and
        // present.
        var manager = s.Manager;
        // The interstitial closes after its delay by the player's tap; the reload then runs.
        s.Host.RunSeconds(DesktopAdSettings.DefaultInterstitialCloseDelay + 0.1f, Frame);
        s.Ads.Showing!.Close();
        Assert.True(s.Host.RunUntil(() => GameplayManager.instance != manager && GameplayManager.instance != null, 5f, Frame));
        // Runs past the full clip length in the new scene, so a reward left over from the replaced
        // clip would have had time to arrive.
        s.Host.RunSeconds(Clip + 1f, Frame);
        Assert.Equal(0, s.Prefs.GetInt(SaveKeys.ClearedLevel));
        Assert.Equal(0, s.Prefs.GetInt(SaveKeys.CurrentLevel));
        Assert.Equal(0, s.Ads.RewardsPaid);
    }

    [Fact]
    public void A_reward_is_paid_once_on_the_main_thread_only_when_earned_and_still_wanted()
    {
        using var s = new Session();
        int mainThread = Environment.CurrentManagedThreadId;
        var paid = new List<int>();
        // Records the thread id at each call, so one comparison with a single-element list checks
        // both how often the reward ran and where.
        void Reward() => paid.Add(Environment.CurrentManagedThreadId);

        // Closed early: nothing, and the game runs on.
        s.Ads.ShowRewardedVideo(Reward, "Video_Upgrade_Nos");
        s.Host.RunSeconds(Clip / 2f, Frame);
        s.Ads.Showing!.Close();
        Assert.False(s.Host.Paused);
        s.Host.RunSeconds(Clip + 1f, Frame);
        Assert.Empty(paid);

        // Watched to the end: once, on this thread, and the pause is over.
        double before = s.Host.Clock.Time;
        s.Ads.ShowRewardedVideo(Reward, "Video_Upgrade_Nos");
        s.Host.RunSeconds(Clip + 1f, Frame);
        Assert.Equal([mainThread], paid);
        Assert.False(s.Host.Paused);
        // Three seconds of frames are run, and the clip pauses the game for two of them, so game
        // time should advance by about 1 s. The limit of 1.1 leaves room for a few frames.
        Assert.True(s.Host.Clock.Time - before < 1.1, "game time stood still during the clip");

        // Asked for by a component that has since gone: dropped.
        var owner = new SceneObject(s.Host, "Owner").AddComponent<RewardOwner>();
        // Passing owner.Earn makes the component the delegate's target, unlike the local function
        // used above. It is disabled halfway through, and the clip then runs past its end.
        s.Ads.ShowRewardedVideo(owner.Earn, "Level_Complete_Claim_Vehicle");
        s.Host.RunSeconds(Clip / 2f, Frame);
        owner.Enabled = false;
        s.Host.RunSeconds(Clip, Frame);
        Assert.Equal(0, owner.Paid);
        // Exactly one drop in the whole session, so the clip closed early at the start of the test
        // does not count as dropped.
        Assert.Equal(1, s.Ads.RewardsDropped);
    }

    /// <summary>
    /// Walks one session through a banner, an interstitial and a rewarded clip, checking that what
    /// each break takes over (canvases, sound, main camera) is given back when it closes.
    /// </summary>
    [Fact]
    public void Breaks_take_every_input_and_show_their_screens()
    {
        using var s = new Session();
        s.Ads.ShowBanner();
        s.Ads.ShowBanner();
        Assert.Single(UiSystem.Of(s.Host).Canvases, c => c.Object.Name == "Ad Banner");

        // Remembered because the break turns the master gain to 0 and must put back this value,
        // whatever it was.
        float gain = Engine.Audio.SoundMix.MasterGain;
        s.Ads.ShowInterstitial("Level_Complete_Interstitial");
        Assert.Equal("Level_Complete_Interstitial", AnalyticsManager.PlacementName);
        Assert.Equal(0f, Engine.Audio.SoundMix.MasterGain);
        var canvases = UiSystem.Of(s.Host).Canvases;
        // The list holds the break's canvas alone, so the banner shown just before is out of it as
        // well as the gameplay screens.
        Assert.Equal(["Ad Interstitial"], canvases.Select(c => c.Object.Name));
        // A reload that lands under the break keeps its screens hidden until the break ends.
        s.Host.Scenes.Load(GameplayScene.Name);
        s.Host.RunFrame(Frame);
        Assert.Equal(["Ad Interstitial"], canvases.Select(c => c.Object.Name));
        var close = canvases[0].Object.GetComponentsInChildren<Button>().Single();
        // Not closable for its first two seconds, by tap or Escape.
        s.Tap(close);
        Assert.NotNull(s.Ads.Showing);
        s.Host.RunSeconds(2.1f, Frame);
        s.Tap(close);
        Assert.Null(s.Ads.Showing);
        Assert.Contains(UiSystem.Of(s.Host).Canvases, c => c.Object.Name == "GameplayCanvas");
        Assert.Equal(gain, Engine.Audio.SoundMix.MasterGain);

        // The clip brings its own camera and a turning garage car; both go with it.
        s.Ads.ShowRewardedVideo(() => { }, "Double_Cash_Reward");
        Assert.Equal("Ad Camera", Camera.Main!.Object.Name);
        var studio = Camera.Main.Transform.Parent!.Object;
        Assert.Equal("Ad Studio", studio.Name);
        var car = studio.GetComponentsInChildren<Content.Cars.CarRig>(true).Single().Transform;
        var heading = car.Forward;
        s.Host.RunSeconds(1f, Frame);
        // For unit vectors a distance of 0.3 is a turn of roughly 17 degrees, which the stand must
        // exceed within one second.
        Assert.True(Vector3.Distance(heading, car.Forward) > 0.3f, "the stand turns");
        // Escape closes the clip halfway, after 1 s of 2. The key is held for one frame and
        // released, and two more frames run before the studio is checked to be gone.
        s.Host.Input.SetKey(Key.Escape, true);
        s.Host.RunFrame(Frame);
        s.Host.Input.SetKey(Key.Escape, false);
        s.Host.RunFrames(2, Frame);
        Assert.Null(s.Ads.Showing);
        Assert.True(SceneObject.IsGone(studio));
        Assert.NotEqual("Ad Camera", Camera.Main?.Object.Name);
    }

    /// <summary>Counts what the screens take from the heap while they open, run and close.</summary>
    private sealed class MeasuredScreens(IAdBreakScreens inner) : IAdBreakScreens
    {
        /// <summary>
        /// Running total over all screens opened through this wrapper. The counter it is fed from
        /// covers the calling thread, so allocations on other threads do not appear in it.
        /// </summary>
        public long Bytes;

        public void ShowBanner(GameHost host, int car) => inner.ShowBanner(host, car);

        /// <summary>
        /// Passed through unmeasured, so what is built ahead of a break does not count against the
        /// zero that the test demands.
        /// </summary>
        public void Prepare(GameHost host) => inner.Prepare(host);

        public IAdBreakScreen Open(GameHost host, AdBreak shown)
        {
            // The wrapper is created before the first reading, so its own allocation stays out of
            // the total. Inner is therefore filled in afterwards, and Open must set it before
            // handing the screen out.
            var screen = new Screen(this);
            long before = GC.GetAllocatedBytesForCurrentThread();
            screen.Inner = inner.Open(host, shown);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return screen;
        }

        private sealed class Screen(MeasuredScreens owner) : IAdBreakScreen
        {
            public IAdBreakScreen Inner = null!;

            public void Update(AdBreak shown, float deltaTime)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Inner.Update(shown, deltaTime);
                owner.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            public void Dispose()
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Inner.Dispose();
                owner.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
    }

    /// <summary>
    /// Opens the same interstitial three times and expects one canvas object to be reused,
    /// redressed each time for the car of that break. The total at the end includes the first
    /// round, so even the first opening must allocate nothing.
    /// </summary>
    [Fact]
    public void Interstitials_after_a_load_show_the_card_made_ahead_dressed_for_their_car_and_make_no_garbage()
    {
        var screens = new MeasuredScreens(new HouseAdScreens());
        using var s = new Session(screens: screens);
        Canvas? first = null;
        for (int round = 0; round < 3; round++)
        {
            s.Ads.ShowInterstitial("Level_Complete_Interstitial");
            int car = s.Ads.Showing!.Car;
            var canvas = Assert.Single(UiSystem.Of(s.Host).Canvases);
            Assert.Equal("Ad Interstitial", canvas.Object.Name);
            first ??= canvas;
            Assert.Same(first, canvas);
            var texts = canvas.Object.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
            Assert.Contains("THE " + Content.Cars.CarStyle.ForCar(car).Name.ToUpperInvariant(), texts);
            // The countdown shows whole seconds rounded up: "2" at the start, "1" after 1.5 s with
            // 0.5 s left, and "X" once 2.2 s have passed and the button works.
            Assert.Contains("2", texts);
            var look = Content.Cars.CarLook.ForCar(car);
            // Groups the badge's images by part name and takes one colour for each. Single throws
            // if two images of the same part differ, so a half-dressed badge fails here.
            var badge = canvas.Object.GetComponentsInChildren<Image>().Where(i => i.Transform.Parent?.Object.Name == "Car Badge")
                .GroupBy(i => i.Object.Name).ToDictionary(g => g.Key, g => g.Select(i => i.Color).Distinct().Single());
            Assert.Equal(look.Body, badge["Body"]);
            Assert.Equal(look.Glass, badge["Glass"]);
            Assert.Equal(look.Accent, badge["Cabin"]);
            Assert.Equal(look.Tyre, badge["Tyre"]);
            // Counting down, then closed with its button.
            s.Host.RunSeconds(1.5f, Frame);
            Assert.Contains("1", canvas.Object.GetComponentsInChildren<Text>().Select(t => t.Value));
            s.Host.RunSeconds(0.7f, Frame);
            var close = canvas.Object.GetComponentsInChildren<Button>().Single();
            Assert.Contains("X", canvas.Object.GetComponentsInChildren<Text>().Select(t => t.Value));
            s.Tap(close);
            Assert.Null(s.Ads.Showing);
            Assert.DoesNotContain(UiSystem.Of(s.Host).Canvases, c => c.Object.Name == "Ad Interstitial");
        }
        Assert.Equal(0, screens.Bytes);
    }

    /// <summary>
    /// Three requests give five lines: the first logs one, and each later one logs the replacement
    /// of the running break before its own.
    /// </summary>
    [Fact]
    public void A_break_logs_its_kind_and_placement_and_the_same_break_again_reuses_its_line()
    {
        using var s = new Session();
        var lines = new List<string>();
        using (Log.AddSink((_, line) => { if (line.StartsWith("Ads: ", StringComparison.Ordinal)) lines.Add(line); }))
        {
            s.Ads.ShowInterstitial("Level_Complete_Interstitial");
            s.Ads.ShowInterstitial("Level_Complete_Interstitial");
            s.Ads.ShowRewardedVideo(() => { }, "Double_Cash_Reward");
        }
        Assert.Equal(
            [
                "Ads: Interstitial for 'Level_Complete_Interstitial'",
                "Ads: Interstitial for 'Level_Complete_Interstitial' replaced by a new request",
                "Ads: Interstitial for 'Level_Complete_Interstitial'",
                "Ads: Interstitial for 'Level_Complete_Interstitial' replaced by a new request",
                "Ads: Rewarded for 'Double_Cash_Reward'",
            ],
            lines);
        // Compares references, not text: the second identical break must log the very string
        // object built for the first. The loop below ties KindName to the enum, so a new kind
        // without a matching name fails.
        Assert.Same(lines[0], lines[2]);
        foreach (var kind in Enum.GetValues<AdBreakKind>())
            Assert.Equal(kind.ToString(), DesktopAdService.KindName(kind));
    }

    /// <summary>
    /// Drives the offer through the adapter component instead of the service, first with two
    /// actions and then with none.
    /// </summary>
    [Fact]
    public void A_rewarded_adapter_offers_a_video_and_runs_its_actions_in_order_when_earned()
    {
        using var s = new Session();
        var order = new List<string>();
        var adapter = new SceneObject(s.Host, "Offer").AddComponent<RewardedAdAdapter>();
        adapter.PlacementName = "Video_Upgrade_Brake";
        adapter.OnRewardComplete = [() => order.Add("first"), () => order.Add("second")];
        adapter.CallRewardedAd();
        Assert.Equal("Video_Upgrade_Brake", s.Ads.Showing?.Placement);
        s.Host.RunSeconds(Clip + 0.5f, Frame);
        Assert.Equal(["first", "second"], order);

        // With nothing to run it still shows the video, and the reward does nothing.
        adapter.OnRewardComplete = [];
        adapter.CallRewardedAd();
        Assert.NotNull(s.Ads.Showing);
        s.Host.RunSeconds(Clip + 0.5f, Frame);
        // The count rises to 2 although the second reward had no actions, so paid rewards are
        // counted by clips earned and not by actions run.
        Assert.Equal(2, s.Ads.RewardsPaid);
        Assert.Equal(["first", "second"], order);
    }

    /// <summary>
    /// A reward target living on a scene object, which lets a test switch it off while a clip is
    /// running. Paid stays 0 if the reward is dropped.
    /// </summary>
    private sealed class RewardOwner : Component
    {
        public int Paid;

        public void Earn() => Paid++;
    }
}
