using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;
using Wreckway.Engine.Rendering;
using Wreckway.Game.Persistence;
using Wreckway.Game.Platform;

namespace Wreckway.Game.Frontend;

/// <summary>
/// The desktop's vibration: a hard hit on the player's car shakes the camera, and rumbles a gamepad
/// where the input backend can. Nothing happens while the Vibration switch is off ("Vibration" = 1).
/// </summary>
public sealed class HitVibration : Component
{
    /// <summary>Change of speed (m/s) in one contact below which a hit is not felt.</summary>
    public float hardHitSpeedChange = 3.5f;

    /// <summary>Change of speed (m/s) that shakes at full strength.</summary>
    public float fullShakeSpeedChange = 12f;

    /// <summary>Seconds a full-strength shake lasts; weaker hits are shorter.</summary>
    public float shakeSeconds = 0.5f;

    /// <summary>The camera's shake; the main camera's when not set.</summary>
    public CameraShake? shake;

    protected override void OnContact(Contact contact)
    {
        var body = GetComponent<RigidBody>();
        if (body == null || body.Mass <= 0f)
            return;
        Hit(contact.Impulse.Length() / body.Mass);
    }

    /// <summary>Feels a hit that changed the car's speed by <paramref name="speedChange"/> m/s.</summary>
    public void Hit(float speedChange)
    {
        if (!float.IsFinite(speedChange) || speedChange < hardHitSpeedChange)
            return;
        if (Host.Preferences.GetInt(SaveKeys.Vibration) != 0)
            return;
        float span = MathF.Max(1e-3f, fullShakeSpeedChange - hardHitSpeedChange);
        float strength = 0.35f + 0.65f * Math.Clamp((speedChange - hardHitSpeedChange) / span, 0f, 1f);
        float seconds = shakeSeconds * (0.5f + 0.5f * strength);
        var target = shake;
        if (IsGone(target))
            target = Camera.Main?.GetComponent<CameraShake>();
        target?.Shake(strength, seconds);
        GamepadRumble.instance?.Rumble(strength, seconds);
    }
}
