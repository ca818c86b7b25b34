using System.Collections.Concurrent;

namespace Frame;

/// <summary>
/// The names of the states' classes, kept. The runtime keeps a type's name only while that type's
/// reflection data lives, and a collection may drop it: asked anew every frame, the name would be
/// made again after every collection.
/// </summary>
internal static class ClassNames
{
    // Asked from every world's thread: read without a lock.
    private static readonly ConcurrentDictionary<Type, string> Names = new();

    public static string Of(Type type) => Names.GetOrAdd(type, static t => t.Name);
}
