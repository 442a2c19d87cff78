using Wreckway.Engine.Core;
using Wreckway.Game.Race;

namespace Wreckway.Game.Damage;

/// <summary>
/// Switches a level's police car siren on when the race starts, and keeps its wail as loud as the
/// player's car is near: full within <see cref="nearDistance"/>, silent beyond <see cref="farDistance"/>.
/// </summary>
public class PoliceAlert : Component
{
    public PoliceSiren? siren;
    public float loudest = 0.35f;
    public float nearDistance = 12f;
    public float farDistance = 70f;

    private bool on;

    public bool IsOn => on;

    protected override void OnUpdate()
    {
        if (siren == null || siren.IsDestroyed)
            return;
        var manager = GameplayManager.instance;
        bool racing = manager == null || IsGone(manager) || manager.isGameplayStart;
        if (!on && racing)
        {
            on = true;
            siren.SirenOn();
        }
        if (siren.sirenSound is { } sound)
        {
            var player = manager?.currentVehicle;
            float d = player == null || IsGone(player) ? farDistance : System.Numerics.Vector3.Distance(player.Transform.Position, Transform.Position);
            float t = Math.Clamp((farDistance - d) / (farDistance - nearDistance), 0f, 1f);
            sound.Volume = on && siren.Object.ActiveInHierarchy ? loudest * t * t : 0f;
        }
    }
}
