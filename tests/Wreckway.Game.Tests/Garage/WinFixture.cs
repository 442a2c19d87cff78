using Wreckway.Engine.Core;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.Services;
using Wreckway.Engine.UI;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;
using Wreckway.Game.Race;

namespace Wreckway.Game.Tests.Garage;

/// <summary>
/// A gameplay scene cut down to what a win touches: the manager with a number of empty levels, the
/// level-complete panel with its big-reward panel, and the unlock bar with twelve car pictures. Each
/// win runs the panel as a player would and reloads the scene, as the game does.
/// </summary>
internal sealed class WinFixture : IDisposable
{
    private const float Frame = 1f / 60f;

    public WinFixture(int levelCount, Action<MemoryPreferences>? seed = null)
    {
        Log.ConsoleEnabled = false;
        Prefs = new MemoryPreferences();
        seed?.Invoke(Prefs);
        Host = new GameHost(Prefs) { RethrowErrors = true };
        AdService.instance = Ads;
        Host.Scenes.Register("Gameplay", h => Build(h, levelCount));
        Host.Scenes.LoadNow("Gameplay");
        Host.RunFrame(Frame);
    }

    public MemoryPreferences Prefs { get; }

    public GameHost Host { get; }

    public FakeAdService Ads { get; } = new();

    public LevelCompletePanel Panel { get; private set; } = null!;

    public UnlockNewVehicle Unlock { get; private set; } = null!;

    public SceneObject BigReward { get; private set; } = null!;

    private void Build(GameHost host, int levelCount)
    {
        var managerObject = new SceneObject(host, "Manager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<GameplayManager>();
        manager.levels = [.. Enumerable.Range(0, levelCount).Select(i => new LevelTemplate("L" + i, (h, p) => new SceneObject(h, "L", p)))];
        managerObject.SetActive(true);

        var ui = new SceneObject(host, "UI");
        var dialogue = new SceneObject(host, "Unlock", ui.Transform);
        dialogue.SetActive(false);
        Image?[] Pictures(string kind) => [.. Enumerable.Range(0, 12).Select(n =>
        {
            var picture = new SceneObject(host, kind + n, dialogue.Transform).AddComponent<Image>();
            new SceneObject(host, "Fill", picture.Transform).AddComponent<Image>();
            picture.Object.SetActive(false);
            return picture;
        })];
        Unlock = ui.Add(new UnlockNewVehicle
        {
            dialouge = dialogue,
            vehicles = Pictures("Small"),
            bigVehicles = Pictures("Big"),
            currentUnlockWeaponPercentageText = new SceneObject(host, "Percent", dialogue.Transform).AddComponent<Text>(),
            claimButton = new SceneObject(host, "Claim", dialogue.Transform).AddComponent<Button>(),
            skipItButton = new SceneObject(host, "Skip", dialogue.Transform).AddComponent<Button>(),
        });
        var complete = new SceneObject(host, "Complete", ui.Transform);
        complete.SetActive(false);
        BigReward = new SceneObject(host, "BigReward", ui.Transform);
        BigReward.SetActive(false);
        Panel = ui.Add(new LevelCompletePanel { levelCompletePanelDialouge = complete, bigRewardPanel = BigReward });
    }

    /// <summary>The step the last win's bar made.</summary>
    public LevelReward LastStep { get; private set; }

    /// <summary>Wins the coming level, takes the base cash and declines a big reward (or claims it with a video).</summary>
    public bool Win(bool claim = false)
    {
        Panel.ShowLevelCompletePanelAfterSeconds(0f);
        Host.RunSeconds(0.05f, Frame);
        LastStep = Unlock.currentLevelRewardInfo;
        Panel.NoThanksCashReward();
        bool big = BigReward.ActiveSelf;
        if (big)
        {
            if (claim)
            {
                Panel.WatchVideoBigRewardClaim();
                if (Ads.PendingReward != null)
                    Ads.Pay();
            }
            Panel.NoThanksBigRewradPanel();
        }
        Host.RunSeconds(0.05f, Frame); // the reload
        return big;
    }

    public int Int(string key) => Prefs.GetInt(key);

    public void Dispose()
    {
        AdService.instance = null;
        Host.Dispose();
        Log.ConsoleEnabled = true;
    }
}
