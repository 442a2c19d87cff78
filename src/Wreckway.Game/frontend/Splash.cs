using System.Collections;
using Wreckway.Engine.Core;
using Wreckway.Engine.Scheduling;
using Wreckway.Engine.Services;
using Wreckway.Game.Analytics;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Frontend;

/// <summary>
/// The first screen: after a second it resets the per-launch keys, then loads the gameplay scene
/// behind the loading screen, or first asks a new player to accept the privacy policy.
/// </summary>
public sealed class Splash : Component
{
    public const string GameplaySceneName = "Gameplay";

    /// <summary>Seconds the loading screen runs after the splash.</summary>
    public const float LoadingSeconds = 7f;

    /// <summary>Seconds the splash waits before it does anything.</summary>
    public const float StartDelay = 1f;

    public SceneObject? privacyPolicyPanel;

    private bool accepted;

    /// <summary>The start-up routine has run its course (the loading screen or the privacy panel is up).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The splash showing the privacy panel right now, if any (autoplay answers it).</summary>
    public bool IsAskingForPrivacy => privacyPolicyPanel is { ActiveInHierarchy: true } && !accepted;

    protected override void BeforeFirstUpdate() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return Wait.For(StartDelay);
        var prefs = Host.Preferences;
        ResetPerLaunchKeys(prefs);
        IsStarted = true;
        if (prefs.GetInt(SaveKeys.Privacy) != 0)
        {
            AnalyticsManager.LogGameStart();
            AdService.instance?.InitializeAdNetworks();
            LoadGameplay();
            yield break;
        }
        privacyPolicyPanel?.SetActive(true);
        prefs.SetInt(SaveKeys.SkinShopFlow, 0);
    }

    /// <summary>The keys every launch starts from: the banner not yet requested, no repeated level.</summary>
    public static void ResetPerLaunchKeys(IPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.WriteTogether(() =>
        {
            prefs.SetInt(SaveKeys.Banner, 0);
            prefs.SetInt(SaveKeys.RepeatedLevel, 0);
        });
    }

    /// <summary>The accept button: records the acceptance and loads the gameplay scene (once, however often it is pressed).</summary>
    public void AcceptPolicy()
    {
        if (accepted)
            return;
        accepted = true;
        AdService.instance?.InitializeAdNetworks();
        privacyPolicyPanel?.SetActive(false);
        var prefs = Host.Preferences;
        bool first = prefs.GetInt(SaveKeys.Privacy) == 0;
        // The acceptance is stored before it is reported: analytics records nothing until it is,
        // so the report of the first acceptance would otherwise be dropped as sent without consent.
        prefs.SetInt(SaveKeys.Privacy, 1);
        if (first)
            AnalyticsManager.LogOpenFirst();
        LoadGameplay();
    }

    /// <summary>The panel's policy button: the page opens in the browser and the panel stays.</summary>
    public void PrivacyPolicy() => Platform.PrivacyPolicy.Open();

    private void LoadGameplay()
    {
        var loading = LoadingManager.instance;
        if (IsGone(loading))
        {
            // A splash without a loading screen still gets the player into the game.
            Log.Warning("The splash has no loading screen; loading the gameplay scene at once.");
            Host.Scenes.Load(GameplaySceneName);
            return;
        }
        loading!.LoadScene(GameplaySceneName, LoadingSeconds);
    }
}
