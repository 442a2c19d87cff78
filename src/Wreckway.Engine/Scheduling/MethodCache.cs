using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Wreckway.Engine.Core;

namespace Wreckway.Engine.Scheduling;

/// <summary>Resolves "type + method name" to a compiled call once; later calls cost a dictionary hit.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> Cache = new();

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
        var arg = Expression.Parameter(typeof(object), "target");
        var call = Expression.Call(Expression.Convert(arg, type), method);
        return Expression.Lambda<Action<object>>(call, arg).Compile();
    });
}
