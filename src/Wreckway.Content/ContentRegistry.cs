using Wreckway.Engine.Core;

namespace Wreckway.Content;

/// <summary>
/// Registers every scene and piece of content with a host. Each content module adds one line to
/// <see cref="Registrations"/>; the app starts "Gameplay" when it is registered, else the first
/// scene registered.
/// </summary>
public static class ContentRegistry
{
    // One line per content module, in start-up order.
    private static readonly Action<GameHost>[] Registrations =
    [
        static _ => Sounds.GameSounds.Register(),
        static host => Showcase.ShowcaseScene.Register(host.Scenes),
        Levels.LevelPreviewScene.Register,
        Cars.CarLineupScene.Register,
        Scenes.GameplayScene.Register,
        Scenes.SplashScene.Register,
        Cars.DamageShowcase.Register,
        Cars.CrashShowcase.Register,
        Scenes.CameraStageScene.Register,
    ];

    /// <summary>
    /// Loads and checks the level files now (a bad one throws its <see cref="Levels.LevelFileException"/>),
    /// so broken content stops the game before the splash, not seven seconds later.
    /// </summary>
    public static void CheckContent() => _ = Levels.LevelLibrary.Shipped;

    /// <summary>
    /// Starts the slow part of the content on worker threads: checking the level files and making the
    /// first scene's sounds. For a start that has other work to do meanwhile (opening a window);
    /// <see cref="CheckContent"/> then waits for the levels and throws what a bad file gave.
    /// </summary>
    public static void PrepareInBackground()
    {
        Levels.LevelLibrary.LoadShippedInBackground();
        _ = Scenes.SceneAudio.WarmInBackground(Scenes.SplashScene.MusicName);
    }

    public static void RegisterAll(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var register in Registrations)
            register(host);
    }
}
