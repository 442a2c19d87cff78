using System.Numerics;
using Wreckway.Engine.Core;

namespace Wreckway.Content.Showcase;

/// <summary>
/// A crate that drops, bounces to rest on flat ground and, after a pause, is lifted back up to fall again;
/// keeps the showcase moving without a physics world.
/// </summary>
public sealed class ShowcaseFall : Component
{
    private Vector3 velocity;
    private Vector3 spin;
    private float restTime;
    private Vector3 home;

    public float HalfHeight { get; set; } = 0.5f;

    public float GroundY { get; set; }

    public float Bounce { get; set; } = 0.35f;

    public float RestSeconds { get; set; } = 2.5f;

    protected override void OnCreated()
    {
        home = Transform.Position;
        spin = new Vector3(40f, 25f, 15f);
    }

    protected override void OnUpdate()
    {
        float dt = Clock.FrameDeltaTime;
        var p = Transform.Position;
        float floor = GroundY + HalfHeight;
        if (p.Y <= floor + 1e-3f && MathF.Abs(velocity.Y) < 0.2f)
        {
            restTime += dt;
            if (restTime >= RestSeconds)
            {
                restTime = 0f;
                Transform.Position = home;
                velocity = Vector3.Zero;
                spin = new Vector3(40f, 25f, 15f);
            }
            return;
        }
        velocity.Y -= 9.81f * dt;
        p += velocity * dt;
        if (p.Y < floor)
        {
            p.Y = floor;
            velocity.Y = -velocity.Y * Bounce;
            spin *= 0.4f;
            // Settle square on the ground once the bounce is spent.
            if (MathF.Abs(velocity.Y) < 0.6f)
            {
                velocity = Vector3.Zero;
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(0f, e.Y, 0f);
                spin = Vector3.Zero;
            }
        }
        Transform.Position = p;
        if (spin != Vector3.Zero)
            Transform.Rotate(spin * dt);
    }
}
