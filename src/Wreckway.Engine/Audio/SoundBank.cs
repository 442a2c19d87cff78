// Minimal stand-in; the owning layer replaces this file.
namespace Wreckway.Engine.Audio;

public static class SoundBank
{
    public static SoundClip Get(string name) => new() { Name = name };
}
