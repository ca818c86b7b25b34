using System.Reflection;

namespace Ringhold.Engine;

/// <summary>Calls a component's method chosen by its name (routines and delayed calls started by name).</summary>
internal static class ByName
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    // The method a (class, name, argument count) calls, found once: delayed calls by name come every few ticks.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, int), MethodInfo?> Found = new();

    public static object? Call(object target, string methodName, object? argument)
    {
        var argCount = argument == null ? 0 : 1;
        var m = Found.GetOrAdd((target.GetType(), methodName, argCount), static key => Find(key.Item1, key.Item2, key.Item3))
            ?? throw new MissingMethodException(target.GetType().Name, methodName);
        return m.Invoke(target, argument == null ? null : new[] { argument });
    }

    private static MethodInfo? Find(Type? type, string methodName, int argCount)
    {
        for (; type != null; type = type.BaseType)
        {
            // The methods of this name only: all of a large class's methods are a large array.
            foreach (var member in type.GetMember(methodName, MemberTypes.Method, Flags | BindingFlags.DeclaredOnly))
            {
                if (member is MethodInfo m && m.GetParameters().Length == argCount)
                {
                    return m;
                }
            }
        }
        return null;
    }
}
