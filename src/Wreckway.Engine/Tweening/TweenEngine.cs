using Wreckway.Engine.Core;

namespace Wreckway.Engine.Tweening;

/// <summary>Runs every live tween of one host.</summary>
public sealed class TweenEngine
{
    internal TweenEngine(GameHost host) => Host = host;

    public GameHost Host { get; }

    internal void Update(float dt)
    {
    }

    internal void OnSceneUnloaded()
    {
    }
}
