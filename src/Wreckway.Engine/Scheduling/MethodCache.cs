using System.Collections.Concurrent;
using System.Reflection;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scheduling;

/// <summary>Resolves "type + method name" to a call once; later calls cost a dictionary hit.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();
    private static readonly MethodInfo Wrap = typeof(MethodCache).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapResult = typeof(MethodCache).GetMethod(nameof(OpenCallDroppingResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<object>? Resolve(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
        {
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        }
        if (method == null)
        {
            Log.Error($"Delayed call: {type.Name} has no parameterless method '{name}'.");
            return null;
        }
        // An open delegate to the method itself: nothing is compiled at run time (a call first made
        // mid-race must not stall the frame), and a virtual method still dispatches to the override.
        // Components are classes, so the wrapper's code is shared by every type.
        var wrap = method.ReturnType == typeof(void)
            ? Wrap.MakeGenericMethod(method.DeclaringType!)
            : WrapResult.MakeGenericMethod(method.DeclaringType!, method.ReturnType);
        return (Action<object>)wrap.Invoke(null, [method])!;
    });

    private static Action<object> OpenCall<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }

    // A method that returns something is called for its effect, as a delayed call always was.
    private static Action<object> OpenCallDroppingResult<T, TResult>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return target => call((T)target);
    }
}
