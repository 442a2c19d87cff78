using Wreckway.Engine.Core;

namespace Wreckway.Engine.Audio;

/// <summary>Puts the <see cref="SoundListener"/>'s ears where this object is (the camera), after the camera has moved.</summary>
public sealed class SoundListenerAnchor : Component
{
    protected internal override void OnLateUpdate() => SoundListener.SetPose(Transform.Position, Transform.Right);

    protected internal override void OnEnabled() => SoundListener.SetPose(Transform.Position, Transform.Right);
}
