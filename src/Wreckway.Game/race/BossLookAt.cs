using Wreckway.Engine.Core;

namespace Wreckway.Game.Race;

/// <summary>Keeps an object (a boss car on display) turned towards the player's car, heading only.</summary>
public sealed class BossLookAt : Component
{
    public SceneObject? m_LookAt;
    public float m_RotationX;
    public float m_RotationZ;

    protected override void OnUpdate()
    {
        if (m_LookAt == null)
            m_LookAt = GameplayManager.instance?.currentVehicle?.Object;
        if (m_LookAt == null)
            return;
        Transform.LookAt(m_LookAt.Transform.Position, System.Numerics.Vector3.UnitY);
        var euler = Transform.EulerAngles;
        Transform.Rotation = MathX.Euler(m_RotationX, euler.Y, m_RotationZ);
    }
}
