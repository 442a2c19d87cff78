/*
 * Runs one race attempt from scene load to reload, and holds the current car and mission that the
 * finish line and other race objects reach through the shared instance. On creation it copies the
 * saved level into the scene, applies its environment, readies the chosen car and then opens the
 * boss panel or the main menu. StartGameplay wakes the boss and drops the cars that were not
 * selected; from then on the press methods flip the stop flag on the player's controller or pass
 * reverse commands on. StopPlayerVehicle and StopBossVehicle end a car's race, and RestartLevel
 * loads the active scene again.
 */
using System.Globalization;
using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Rendering;
using Wreckway.Engine.Scenes;
using Wreckway.Engine.UI;
using Wreckway.Game.Analytics;
using Wreckway.Game.Frontend;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;
using Wreckway.Game.Progression;

namespace Wreckway.Game.Race;

/// <summary>
/// The spine of one race attempt: loads the saved level, places the player's car, starts the race
/// from the main menu, turns the race and reverse buttons into car commands, stops the cars when the
/// race ends and reloads the scene for the next attempt.
/// </summary>
public sealed class GameplayManager : SharedComponent<GameplayManager>
{
    /// <summary>
    /// The intact and broken looks differ in texture scale and tint but share the same alpha, so
    /// the glass stays equally transparent when it breaks.
    /// </summary>
    public static readonly Vector2 IntactGlassTextureScale = Vector2.Zero;
    public static readonly Color IntactGlassColor = new(0.227451f, 0.3098039f, 0.3764706f, 0.4705882f);
    public static readonly Vector2 BrokenGlassTextureScale = Vector2.One;
    public static readonly Color BrokenGlassColor = new(0.7830189f, 0.7830189f, 0.7830189f, 0.4705882f);

    public const float DockyardSkyRotation = 157f;
    public const float ForestSkyRotation = 147f;

    public Text? earningText;
    public Material? glassMat;
    public SceneObject? gamePlayUI;
    public FollowCamera? followCam;
    public Camera? brainCam;
    public LevelTemplate[] levels = [];
    public Vehicle?[] cars = [];
    public SceneObject? forestEnv;
    public SceneObject? dockyardEnv;
    public Slider? damageFill;
    /// <summary>
    /// Set by ChoosePlayerVehicle. It stays null with an empty garage and becomes null when the
    /// chosen slot is empty, so its users check it first.
    /// </summary>
    public Vehicle? currentVehicle;
    public Mission? currentMission;
    /// <summary>
    /// A zero-based index into levels, brought into range in OnCreated before
    /// InstantiateGameplayMission uses it.
    /// </summary>
    public int clearedLevels;
    public bool isRacePress;
    public bool isPlayerWinner;
    public bool isPlayerReachedFinishLine;
    public bool isGameplayStart;
    public bool isOutOfBound;
    public bool isLevelComplete;
    public bool IsGlassBroken;

    /// <summary>The root of the level copy in the scene.</summary>
    public SceneObject? LevelRoot { get; private set; }

    protected override void OnCreated()
    {
        instance!.UpdateEarning();
        var prefs = Host.Preferences;
        // A damaged store could name a level past the end of the list; such a value reads as level 0.
        // Without levels there is nothing to index, so the saved value is copied as it is.
        int cleared = levels.Length == 0 ? prefs.GetInt(SaveKeys.ClearedLevel) : SavedValues.LevelIndex(prefs, SaveKeys.ClearedLevel, levels.Length);
        // Each attempt starts at the cleared level: the checked value is written to SelectedLevel
        // and then read back as the index to play.
        prefs.SetInt(SaveKeys.SelectedLevel, cleared);
        clearedLevels = levels.Length == 0 ? cleared : SavedValues.LevelIndex(prefs, SaveKeys.SelectedLevel, levels.Length);
        InstantiateGameplayMission();
    }

    protected override void BeforeFirstUpdate()
    {
        var prefs = Host.Preferences;
        // The flag is kept in preferences, so reloading the scene does not ask for the banner
        // again while it is 1.
        if (prefs.GetInt(SaveKeys.Banner) == 0)
        {
            AdService.instance?.ShowBanner();
            prefs.SetInt(SaveKeys.Banner, 1);
        }
    }

    /// <summary>
    /// Drops delayed calls such as StopPlayer, which would otherwise still be waiting when this
    /// component is disabled.
    /// </summary>
    protected override void OnDisabled() => CancelCalls();

    public void SetEnv()
    {
        // Without a mission both environments and the sky stay as the scene set them.
        if (currentMission == null)
            return;
        switch (currentMission.environment)
        {
            case EnvironmentType.Dockyard:
                forestEnv?.SetActive(false);
                dockyardEnv?.SetActive(true);
                SetSkyRotation(DockyardSkyRotation);
                break;
            case EnvironmentType.Forest:
                dockyardEnv?.SetActive(false);
                forestEnv?.SetActive(true);
                SetSkyRotation(ForestSkyRotation);
                break;
        }
    }

    private void SetSkyRotation(float degrees)
    {
        // Inactive objects are searched too, so a sky that is switched off still gets its
        // rotation.
        var sky = Host.Scene.FindFirst<Sky>(includeInactive: true);
        sky?.SkyMaterial.SetFloat("_Rotation", degrees);
    }

    /// <summary>
    /// Hides the whole garage, then prepares one car and shows it last, once the camera, circuit
    /// and glass are ready. currentMission must be set before this call, because the tracker takes
    /// its circuit from it; without a mission the circuit becomes null.
    /// </summary>
    public void ChoosePlayerVehicle(int id)
    {
        foreach (var car in cars)
        {
            if (car != null)
                car.Object.SetActive(false);
        }
        if (cars.Length == 0)
            return;
        // Car numbers come from the store; an out-of-range one would index past the garage.
        if (id < 0 || id >= cars.Length)
            id = 0;
        currentVehicle = cars[id];
        if (currentVehicle == null)
            return;
        var target = currentVehicle.aiControl?.lookAtAndFollowTarget;
        if (followCam != null && target != null)
        {
            followCam.Follow = target.Transform;
            followCam.LookAt = target.Transform;
        }
        if (currentVehicle.waypointTracker != null)
            currentVehicle.waypointTracker.circuit = currentMission?.waypointCircut;
        // Puts the glass material back to its intact look in case BrokenGlassMat has changed it.
        ResetMat();
        currentVehicle.Object.SetActive(true);
    }

    public void InstantiateGameplayMission()
    {
        if (levels.Length == 0)
        {
            Log.Error("GameplayManager has no levels to play.");
            return;
        }
        // The order matters from here: the mission is read from the copy, SetEnv needs the
        // mission, and ChoosePlayerVehicle needs its circuit.
        LevelRoot = levels[clearedLevels].CopyIntoScene(Host);
        currentMission = LevelRoot.GetComponent<Mission>();
        SetEnv();
        LevelRoot.SetActive(true);
        // Levels are logged counting from one, so index 0 is reported as level 1.
        AnalyticsManager.LogLevelStart(clearedLevels + 1);
        ChoosePlayerVehicle(SavedValues.CarNumber(Host.Preferences, SaveKeys.SelectedVehicle));
        if (currentMission != null && currentMission.isBossMission)
        {
            // The main menu is not opened here on a boss level; BossPanelHandler.HideBossPanel
            // opens it when the panel is closed.
            BossPanelHandler.instance?.ShowBossPanel(currentMission.bossVehicleIndex);
            return;
        }
        MainMenu.instance?.mainMenuDialouge?.SetActive(true);
    }

    public void StartGameplay()
    {
        gamePlayUI?.SetActive(true);
        if (currentMission != null && currentMission.isBossMission && currentMission.bossVehicle != null)
        {
            // The boss's controller and its reversing are switched on only at this point, so a
            // template that has them disabled keeps the boss waiting until the race starts.
            var boss = currentMission.bossVehicle;
            if (boss.aiControl != null)
                boss.aiControl.Enabled = true;
            if (boss.reverseWhenStruck != null)
                boss.reverseWhenStruck.Enabled = true;
        }
        int selected = SavedValues.CarNumber(Host.Preferences, SaveKeys.SelectedVehicle);
        // The choice of car ends here: the others are destroyed, so ChoosePlayerVehicle has to do
        // its work before the race starts.
        for (int i = 0; i < cars.Length; i++)
        {
            if (i != selected && cars[i] != null)
                Destroy(cars[i]);
        }
    }

    public void DamageFill(float val)
    {
        Log.Info("Val: " + val.ToString(CultureInfo.InvariantCulture));
        if (damageFill != null)
            damageFill.Value = val;
    }

    /// <summary>
    /// Releases the car by clearing its stop flag. The flag is tested first, so a repeated press
    /// while the car is already running changes nothing; RaceUnPress mirrors this.
    /// </summary>
    public void RacePress()
    {
        var control = currentVehicle?.aiControl;
        if (control != null && control.StopVehicle)
        {
            isRacePress = true;
            control.StopVehicle = false;
        }
    }

    public void RaceUnPress()
    {
        var control = currentVehicle?.aiControl;
        if (control != null && !control.StopVehicle)
        {
            isRacePress = false;
            control.StopVehicle = true;
        }
    }

    public void ReversePress() => currentVehicle?.reverseWhenStruck?.StartPlayerReverse();

    public void ReverseUnPress() => currentVehicle?.reverseWhenStruck?.StopPlayerReverse();

    public void RestartLevel()
    {
        // The engine sound is cut before loading starts, so it is not heard while the scene is
        // being replaced.
        var engine = EngineSound(currentVehicle);
        if (engine != null)
            engine.Enabled = false;
        // Both branches load the active scene by name; the direct load serves when there is no
        // live loading manager.
        if (LoadingManager.instance != null && !IsGone(LoadingManager.instance))
            LoadingManager.instance.LoadScene(Host.Scenes.ActiveSceneName, 1f);
        else
            Host.Scenes.Load(Host.Scenes.ActiveSceneName);
    }

    public void LevelComplete() => LevelCompletePanel.instance?.ShowLevelCompletePanelAfterSeconds(3f);

    /// <summary>
    /// Stops the car in two stages: the controller is disabled at once, and StopPlayer does the
    /// rest after the delay. From the finish line that is 1.5, half of the 3 the complete panel
    /// waits.
    /// </summary>
    public void StopPlayerVehicle(float time)
    {
        if (currentVehicle?.aiControl != null)
            currentVehicle.aiControl.Enabled = false;
        // The method is named by a string, so renaming StopPlayer without changing this text would
        // break the delayed stop.
        CallLater("StopPlayer", time);
    }

    public void SetKinematicVehicle(float time) => CallLater("KinematicPlayerVehicle", time);

    public void KinematicPlayerVehicle()
    {
        if (currentVehicle?.rigid != null)
            currentVehicle.rigid.IsKinematic = true;
    }

    /// <summary>
    /// Acts on whichever car is current when the delayed call arrives, not on the one that was
    /// current when it was asked for. Missing parts are skipped one by one, so a car without a
    /// tracker is still silenced and held.
    /// </summary>
    public void StopPlayer()
    {
        if (currentVehicle == null)
            return;
        var engine = EngineSound(currentVehicle);
        if (engine != null)
        {
            engine.Volume = 0f;
            engine.Enabled = false;
        }
        if (currentVehicle.aiControl != null)
        {
            currentVehicle.aiControl.StopVehicle = true;
            currentVehicle.aiControl.Enabled = false;
        }
        HoldStopped(currentVehicle);
        if (currentVehicle.waypointTracker != null)
            currentVehicle.waypointTracker.Enabled = false;
        if (currentVehicle.reverseWhenStruck != null)
            currentVehicle.reverseWhenStruck.Enabled = false;
    }

    /// <summary>
    /// Unlike the player's stop this has no delay: the controller is flagged and disabled and the
    /// drag applied in one call.
    /// </summary>
    public void StopBossVehicle()
    {
        var boss = currentMission?.bossVehicle;
        if (boss == null)
        {
            // Only a boss level has a car tagged "Enemy"; anything else is a broken level.
            Log.Warning("A car tagged \"Enemy\" reached the finish line, but this level has no boss car.");
            return;
        }
        if (boss.aiControl != null)
        {
            boss.aiControl.StopVehicle = true;
            boss.aiControl.Enabled = false;
        }
        HoldStopped(boss);
        if (boss.reverseWhenStruck != null)
            boss.reverseWhenStruck.Enabled = false;
    }

    /// <summary>The drag a grounded car is held with while its controller's stop flag is set.</summary>
    public const float StoppedDrag = 5f;

    // A disabled controller no longer brakes, so a stopped car would roll on for hundreds of metres
    // at race speed; leave its body with the drag the controller itself stops a car with.
    private static void HoldStopped(Vehicle car)
    {
        if (car.rigid != null)
            car.rigid.Drag = StoppedDrag;
    }

    public void UpdateEarning()
    {
        if (earningText != null)
            earningText.Value = SavedValues.Count(Host.Preferences, SaveKeys.TotalEarning).ToString(CultureInfo.InvariantCulture);
    }

    public void BrokenGlassMat()
    {
        if (glassMat != null)
        {
            glassMat.TextureScale = BrokenGlassTextureScale;
            glassMat.SetColor("_Color", BrokenGlassColor);
        }
        // Set even when there is no glass material, so the flag records the break and not the
        // change of look.
        IsGlassBroken = true;
    }

    public void ResetMat()
    {
        if (glassMat == null)
            return;
        glassMat.TextureScale = IntactGlassTextureScale;
        glassMat.SetColor("_Color", IntactGlassColor);
    }

    /// <summary>
    /// The first entry of the controller's sounds is taken as the engine. A missing car, controller
    /// or array, or an empty array, gives null, so callers have one check to make.
    /// </summary>
    internal static Engine.Audio.SoundSource? EngineSound(Vehicle? car)
    {
        var sounds = car?.aiControl?.engineSounds;
        return sounds != null && sounds.Length > 0 ? sounds[0] : null;
    }
}
