/*
 * Hands the arguments to AppCommandLine.Invoke with AppRunner.Run as callback, and returns its
 * exit code.
 */
namespace Wreckway.App;

public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Invoke(args, AppRunner.Run);
}
