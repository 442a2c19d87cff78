using System.Numerics;
using Wreckway.Engine.Core;
using Wreckway.Engine.Physics;

namespace Wreckway.Game.Race;

/// <summary>A target that jumps to a random spot on the line x = z whenever something touches it.</summary>
public sealed class RandomTargetPosition : Component
{
    public void setRandomPos()
    {
        int r = Host.Random.Range(-200, 200);
        Transform.Position = new Vector3(r, 0f, r);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("yes");
        setRandomPos();
    }
}
