using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.UI;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// Plays the race's biggest hit on the player's car again, from <see cref="secondsBefore"/> before it to
/// <see cref="secondsAfter"/> after, at <see cref="speed"/> of real time: once from the side of the
/// crash, once low from behind on the other side, with the bodies, panels and dents as they were. The race is
/// held still meanwhile and put back as it stood afterwards. Esc or a click ends it early and brings
/// back the panel it was started from.
/// </summary>
public sealed class CrashReplay : SharedComponent<CrashReplay>
{
    public float secondsBefore = 3f;
    public float secondsAfter = 2f;
    public float speed = 0.5f;

    /// <summary>The camera the replay moves, and the components that drive it in the race (switched off meanwhile).</summary>
    public Transform? camera;
    public Component[] cameraRigs = [];

    /// <summary>The car the cameras look at; the player's car when empty.</summary>
    public Transform? focus;

    /// <summary>Shown while the replay plays: its captions, and a click catcher that ends it.</summary>
    public SceneObject? overlay;
    public Text? angleText;

    private SceneObject? panel;
    private bool playing;
    private long firstStep;
    private long lastStep;
    private CrashRecorder.Hit hit;
    private float time;
    private int angle;
    private bool wasPaused;
    private Vector3 heldCameraPosition;
    private Quaternion heldCameraRotation;
    private Vector3 side;
    private Vector3 ahead;
    private long startedFrame;
    private SceneObject? showPanelNextFrame;

    public bool IsPlaying => playing;

    /// <summary>1 or 2 while playing: which camera angle is showing.</summary>
    public int Angle => playing ? angle + 1 : 0;

    /// <summary>The step being shown now.</summary>
    public long ShownStep { get; private set; } = -1;

    /// <summary>True if there is a crash to show: a hit on the player's car still in the buffer.</summary>
    public static bool CanReplay => CrashRecorder.instance is { } r && !IsGone(r) && r.TryBiggestHit(out _);

    /// <summary>Hides <paramref name="from"/> (the panel whose button was pressed) and plays the crash.</summary>
    public void Play(SceneObject? from)
    {
        var recorder = CrashRecorder.instance;
        if (playing || recorder == null || IsGone(recorder) || !recorder.TryBiggestHit(out hit))
            return;
        float step = Clock.FixedDeltaTime;
        firstStep = Math.Max(recorder.OldestStep, hit.Step - (long)MathF.Round(secondsBefore / step));
        lastStep = Math.Min(recorder.NewestStep, hit.Step + (long)MathF.Round(secondsAfter / step));
        panel = from;
        panel?.SetActive(false);
        wasPaused = Clock.Paused;
        Clock.Paused = true;
        foreach (var rig in cameraRigs)
            rig.Enabled = false;
        if (camera != null)
        {
            heldCameraPosition = camera.Position;
            heldCameraRotation = camera.Rotation;
        }
        // The two angles are laid out from the player's car as it was at the hit.
        recorder.ShowStep(hit.Step);
        var car = Focus;
        var right = car?.Right ?? Vector3.UnitX;
        var forward = car?.Forward ?? Vector3.UnitZ;
        side = Flat(right, Vector3.UnitX);
        ahead = Flat(forward, Vector3.UnitZ);
        if (camera != null && Vector3.Dot(heldCameraPosition - hit.Point, side) < 0f)
            side = -side;
        overlay?.SetActive(true);
        playing = true;
        angle = 0;
        time = 0f;
        startedFrame = Clock.FrameCount;
        ShowAt(0f);
    }

    /// <summary>Ends the replay: the race back as it stood, the camera back with its rig, the panel shown again.</summary>
    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        ShownStep = -1;
        CrashRecorder.instance?.Restore();
        Clock.Paused = wasPaused;
        if (camera != null)
            camera.SetPositionAndRotation(heldCameraPosition, heldCameraRotation);
        foreach (var rig in cameraRigs)
            rig.Enabled = true;
        overlay?.SetActive(false);
        // Shown from the next frame, so the key or click that ended the replay does not press a panel button too.
        showPanelNextFrame = panel;
        panel = null;
    }

    protected override void OnUpdate()
    {
        if (showPanelNextFrame != null)
        {
            showPanelNextFrame.SetActive(true);
            showPanelNextFrame = null;
        }
        if (!playing)
            return;
        var input = Host.Input;
        if (Clock.FrameCount > startedFrame && (input.WasPressed(Key.Escape) || input.WasPressed(Key.PadBack) || input.PointerPressed))
        {
            Stop();
            return;
        }
        time += Host.UiClock.FrameDeltaTime * speed;
        float length = (lastStep - firstStep) * Clock.FixedDeltaTime;
        if (time > length)
        {
            if (angle == 0)
            {
                angle = 1;
                time = 0f;
            }
            else
            {
                Stop();
                return;
            }
        }
        ShowAt(time);
    }

    protected override void OnLateUpdate()
    {
        if (playing)
            PlaceCamera();
    }

    protected override void OnDestroyed()
    {
        if (playing)
            Stop();
    }

    private void ShowAt(float seconds)
    {
        var recorder = CrashRecorder.instance;
        if (recorder == null)
            return;
        long step = Math.Min(lastStep, firstStep + (long)(seconds / Clock.FixedDeltaTime));
        if (step != ShownStep)
        {
            ShownStep = step;
            recorder.ShowStep(step);
        }
        if (angleText != null)
            angleText.Value = angle == 0 ? CameraOne : CameraTwo;
        PlaceCamera();
    }

    private const string CameraOne = "REPLAY  -  CAMERA 1";
    private const string CameraTwo = "REPLAY  -  CAMERA 2";

    private void PlaceCamera()
    {
        if (camera == null)
            return;
        var look = Focus?.Position ?? hit.Point;
        var from = angle == 0
            ? hit.Point + side * 7.5f + new Vector3(0f, 2.8f, 0f) - ahead * 2f
            : hit.Point - ahead * 8f - side * 4.5f + new Vector3(0f, 1.3f, 0f);
        camera.Position = from;
        if (Vector3.DistanceSquared(look, from) > 1e-6f)
            camera.Rotation = MathX.LookRotation(look - from, Vector3.UnitY);
    }

    private Transform? Focus => focus ?? GameplayManager.instance?.currentVehicle?.Transform;

    private static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
    }
}
