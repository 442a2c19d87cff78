using Wreckway.Engine.Core;

namespace Wreckway.Game.Damage;

/// <summary>A thrown object that removes itself from the scene 5 s after it starts.</summary>
public class Projectile : Component
{
    public const float Lifetime = 5f;

    private float timer;

    public float TimeLeft => timer;

    protected override void BeforeFirstUpdate() => timer = Lifetime;

    protected override void OnUpdate()
    {
        if (timer > 0f)
        {
            timer -= Clock.FrameDeltaTime;
            return;
        }
        Destroy(Object);
        Enabled = false;
    }
}
