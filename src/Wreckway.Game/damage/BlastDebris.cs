using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Damage;

/// <summary>
/// The flying wreckage of a car's final blast: when its object is shown, each piece leaves the car
/// keeping its pose, is thrown outwards and upwards, tumbles, and is hidden again after
/// <see cref="lifetime"/> seconds.
/// </summary>
public class BlastDebris : Component
{
    public SceneObject?[] pieces = [];
    public float minSpeed = 4f;
    public float maxSpeed = 9f;
    public float maxSpin = 12f;
    public float lifetime = 6f;

    private readonly List<SceneObject> thrown = [];

    protected override void OnEnabled()
    {
        CancelCalls();
        var centre = Transform.Position;
        foreach (var piece in pieces)
        {
            if (piece == null || piece.IsDestroyed)
                continue;
            piece.Transform.SetParent(null, keepWorldPose: true);
            piece.SetActive(true);
            var body = piece.GetComponent<RigidBody>();
            if (body == null)
                continue;
            var outwards = piece.Transform.Position - centre;
            outwards.Y = 0f;
            outwards = outwards.LengthSquared() > 1e-6f ? Vector3.Normalize(outwards) : RandomFlat();
            var dir = Vector3.Normalize(outwards + new Vector3(0f, Host.Random.Range(0.8f, 1.6f), 0f));
            body.Velocity = dir * Host.Random.Range(minSpeed, maxSpeed);
            body.AngularVelocity = new Vector3(Host.Random.Range(-maxSpin, maxSpin), Host.Random.Range(-maxSpin, maxSpin), Host.Random.Range(-maxSpin, maxSpin));
            body.WakeUp();
            thrown.Add(piece);
        }
        CallLater("HideDebris", lifetime);
    }

    protected override void OnDisabled() => CancelCalls();

    /// <summary>Hides the wreckage once it has settled (target of the delayed call "HideDebris").</summary>
    public void HideDebris()
    {
        foreach (var piece in thrown)
        {
            if (!piece.IsDestroyed)
                piece.SetActive(false);
        }
        thrown.Clear();
    }

    private Vector3 RandomFlat()
    {
        float a = Host.Random.Range(0f, MathF.PI * 2f);
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }
}
