namespace Ringhold.Engine;

/// <summary>
/// An array and a count kept in an owner's own fields, in place of a list object of its own: an
/// object's components and a transform's children (a crowd's thousands of parts each save a list).
/// </summary>
internal static class OwnedArrays
{
    /// <summary>Adds at the end, growing as a list does (four, then twice).</summary>
    public static void Append<T>(ref T[] items, ref int count, T item) where T : class
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length == 0 ? 4 : items.Length * 2);
        }
        items[count++] = item;
    }

    /// <summary>Takes out the first place of <paramref name="item"/>, keeping the order of the rest; false when it is not there.</summary>
    public static bool Remove<T>(T[] items, ref int count, T item) where T : class
    {
        var at = Array.IndexOf(items, item, 0, count);
        if (at < 0)
        {
            return false;
        }
        count--;
        Array.Copy(items, at + 1, items, at, count - at);
        items[count] = null!;
        return true;
    }
}
