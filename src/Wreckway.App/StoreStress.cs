using Wreckway.Engine.Services;

namespace Wreckway.App;

/// <summary>
/// Hidden test aid (--store-stress): writes keys as fast as it can and reports each one on standard
/// output only after its set has returned, so a test can kill the process and check that nothing
/// reported was lost.
/// </summary>
internal static class StoreStress
{
    public static int Run(string path, int count)
    {
        using var store = new SqlitePreferences(path);
        var stdout = Console.Out;
        for (int i = 0; count == 0 || i < count; i++)
        {
            store.SetInt($"stress.int.{i}", i);
            store.SetString($"stress.str.{i}", $"value {i}");
            stdout.WriteLine($"saved {i}");
            stdout.Flush();
        }
        return AppRunner.ExitOk;
    }
}
