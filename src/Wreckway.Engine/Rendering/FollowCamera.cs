// Minimal stand-in; the owning layer replaces this file.
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Rendering;

public sealed class FollowCamera : Component
{
    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }
}
