using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ringhold.Game;

/// <summary>An entry of a catalogue: the enum value it stands for, and its name.</summary>
public interface ICatalogueEntry
{
    /// <summary>The value of the entry's enum (any whole number: values the enum does not declare are entries too).</summary>
    int Key { get; }

    string Name { get; }
}

/// <summary>
/// A list of content entries read from a data file (the enemy kinds, the spawn sides): one entry a
/// key, looked up by key, in the file's order. A catalogue whose entries clash is refused when it
/// is read, so the game never starts with two kinds in one pool or a kind that no name can reach.
/// </summary>
public abstract class Catalogue<T> : IJsonOnDeserialized where T : class, ICatalogueEntry
{
    /// <summary>The entries in the file's order.</summary>
    protected abstract List<T> Entries { get; }

    /// <summary>The name of the list in the file, for the messages.</summary>
    protected abstract string ListName { get; }

    [JsonIgnore]
    public int Count => Entries.Count;

    public T this[int index] => Entries[index];

    public List<T>.Enumerator GetEnumerator() => Entries.GetEnumerator();

    /// <summary>The position of the entry of this key, or -1.</summary>
    public int IndexOf(int key)
    {
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key == key)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The entry of this key, or null.</summary>
    public T? Find(int key) => IndexOf(key) is >= 0 and var i ? Entries[i] : null;

    /// <summary>What is wrong with an entry, given the entries before it; null when nothing is.</summary>
    protected virtual string? Fault(T entry, int index) => null;

    void IJsonOnDeserialized.OnDeserialized()
    {
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            for (var j = 0; j < i; j++)
            {
                if (entries[j].Key == entries[i].Key)
                {
                    throw new JsonException($"{ListName}[{i}]: the key {entries[i].Key} is also {ListName}[{j}]'s");
                }
                if (entries[j].Name == entries[i].Name)
                {
                    throw new JsonException($"{ListName}[{i}]: the name \"{entries[i].Name}\" is also {ListName}[{j}]'s");
                }
            }
            if (Fault(entries[i], i) is { } fault)
            {
                throw new JsonException($"{ListName}[{i}].{fault}");
            }
        }
    }
}
