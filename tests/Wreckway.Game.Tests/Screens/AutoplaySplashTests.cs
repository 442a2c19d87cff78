/*
 * Runs the splash scene on autoplay and checks that it stores the privacy consent and then gets
 * through the loading screen to gameplay. The ad service is a static, so it is cleared before the
 * run and again afterwards.
 */
using Wreckway.App;
using Wreckway.Content.Scenes;
using Wreckway.Engine.Core;
using Wreckway.Engine.Services;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Tests.Screens;

[Collection(HostCollection.Name)]
public sealed class AutoplaySplashTests
{
    [Fact]
    public void Autoplay_accepts_the_privacy_policy_and_waits_out_the_loading_screen()
    {
        var prefs = new MemoryPreferences();
        using var host = new GameHost(prefs) { RethrowErrors = true };
        SplashScene.Register(host);
        // An empty scene is enough here, since the test only asks whether the switch to that name
        // happens.
        host.Scenes.Register(Splash.GameplaySceneName, _ => { });
        host.Scenes.LoadNow(SplashScene.Name);
        AdService.instance = null;
        try
        {
            Autoplay.Start(host, new AutoplaySettings(AutoplayWinChoice.NoThanks, AutoplayLoseChoice.Retry, 1), TextWriter.Null);
            host.RunSeconds(1.2f);
            Assert.Equal(1, prefs.GetInt(SaveKeys.Privacy));
            Assert.True(LoadingManager.instance!.IsLoading);
            // The 7.5 s limit counts from here, after the 1.2 s already run, and in the host's
            // time.
            Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == Splash.GameplaySceneName, 7.5f));
        }
        finally
        {
            AdService.instance = null;
        }
    }
}
