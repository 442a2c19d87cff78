// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Audio;

public sealed class SoundClip
{
    public string Name { get; set; } = "clip";
}
