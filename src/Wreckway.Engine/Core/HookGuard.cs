namespace Wreckway.Engine.Core;

/// <summary>
/// Calls the game's hooks and callbacks so one that throws is counted and logged instead of taking
/// the frame down (a <see cref="GameStopException"/> still stops the game); a test sets <see cref="RethrowErrors"/> so the failure fails the test.
/// </summary>
public sealed class HookGuard
{
    public bool RethrowErrors { get; set; }

    /// <summary>What each hook allocates, while on (the timing report's race breakdown).</summary>
    public AllocationLedger Ledger { get; } = new();

    /// <summary>Errors caught so far.</summary>
    public int CaughtErrors { get; private set; }

    public void Invoke<T>(T target, Action<T> hook, string name)
        where T : class
    {
        var ledger = Ledger;
        ledger.Enter();
        try
        {
            if (RethrowErrors)
            {
                hook(target);
                return;
            }
            try
            {
                hook(target);
            }
            catch (Exception e) when (e is not GameStopException)
            {
                Report(target, name, e);
            }
        }
        finally
        {
            ledger.Exit(target, name);
        }
    }

    /// <summary>As <see cref="Invoke{T}"/>, with an argument, so hot paths need no closure.</summary>
    public void Invoke<T, TArg>(T target, TArg arg, Action<T, TArg> hook, string name)
        where T : class
    {
        var ledger = Ledger;
        ledger.Enter();
        try
        {
            if (RethrowErrors)
            {
                hook(target, arg);
                return;
            }
            try
            {
                hook(target, arg);
            }
            catch (Exception e) when (e is not GameStopException)
            {
                Report(target, name, e);
            }
        }
        finally
        {
            ledger.Exit(target, name);
        }
    }

    /// <summary>Counts and logs a hook that threw.</summary>
    public void Report(object target, string name, Exception e)
    {
        CaughtErrors++;
        Log.Error($"{name} of {target.GetType().Name} failed: {e}");
    }
}
