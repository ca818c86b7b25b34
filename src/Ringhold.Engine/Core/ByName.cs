using System.Reflection;

namespace Ringhold.Engine;

/// <summary>Calls a component's method chosen by its name (routines and delayed calls started by name).</summary>
internal static class ByName
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static object? Call(object target, string methodName, object? argument)
    {
        var argCount = argument == null ? 0 : 1;
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            foreach (var m in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == methodName && m.GetParameters().Length == argCount)
                {
                    return m.Invoke(target, argument == null ? null : new[] { argument });
                }
            }
        }
        throw new MissingMethodException(target.GetType().Name, methodName);
    }
}
