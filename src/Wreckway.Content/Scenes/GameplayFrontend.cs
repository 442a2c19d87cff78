/*
 * Attaches audio, the settings panel with its desktop rows, the credits and crash shake to scene
 * objects made earlier, so the menu, cars and camera must exist before Build runs.
 */
using Wreckway.Content.Levels;
using Wreckway.Content.Sounds;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.UI;
using Wreckway.Game.Frontend;
using Car = Wreckway.Game.Race.Vehicle;

namespace Wreckway.Content.Scenes;

/// <summary>The gameplay scene's settings panel, audio manager with the environment's music, and hit shake.</summary>
public static class GameplayFrontend
{
    public static void Build(SceneObject managers, MainMenu menu, Car[] cars, SceneObject camera, LevelEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(managers);
        ArgumentNullException.ThrowIfNull(cars);
        ArgumentNullException.ThrowIfNull(camera);
        SceneAudio.Build(managers, RaceMusic.ClipFor(environment));
        // A null menu is accepted; the panel then gets no opening button.
        var settings = SettingsUi.Build(managers.Host, managers, menu?.settingButton?.Object.GetComponent<Button>());
        DesktopSettingsUi.AddRows(settings);
        CreditsUi.Build(managers.Host, managers, settings);
        // One shake component on the camera serves all the cars.
        var shake = camera.GetComponent<CameraShake>() ?? camera.AddComponent<CameraShake>();
        foreach (var car in cars)
        {
            // Empty slots are skipped, and a car never gets a second HitVibration.
            if (car != null && car.Object.GetComponent<HitVibration>() == null)
                car.Object.Add(new HitVibration { shake = shake });
        }
    }
}
