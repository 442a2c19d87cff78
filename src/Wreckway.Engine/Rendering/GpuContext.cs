namespace Wreckway.Engine.Rendering;

/// <summary>
/// Counts graphics contexts: GPU copies made under an earlier window are stale once it closed, so
/// meshes and textures upload again instead of using ids that no longer exist.
/// </summary>
internal static class GpuContext
{
    public static int Generation { get; private set; }

    public static void BeginNew() => Generation++;
}
