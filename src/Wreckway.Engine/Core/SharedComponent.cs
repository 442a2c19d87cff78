namespace Wreckway.Engine.Core;

/// <summary>
/// A component with one shared instance per scene, reached through <see cref="instance"/>: the
/// first one created while none is registered takes the slot, and it gives the slot up when it is
/// destroyed. The host does this around <see cref="Component.OnCreated"/> and
/// <see cref="Component.OnDestroyed"/>, so a manager's own hooks need not call the base.
/// </summary>
public abstract class SharedComponent<T> : Component
    where T : SharedComponent<T>
{
    /// <summary>The registered instance, or null. "Gone" instances never stay registered.</summary>
    public static T? instance;

    internal override void ClaimShared()
    {
        if (IsGone(instance))
            instance = (T)this;
    }

    internal override void ReleaseShared()
    {
        if (instance == this)
            instance = null;
    }
}
