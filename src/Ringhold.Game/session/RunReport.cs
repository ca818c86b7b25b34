using System.Text.Json;

namespace Ringhold.Game.Content;

/// <summary>
/// The summary of a run written at exit: named values in the order they were first set. The host
/// and the game each add their fields; setting a name again replaces its value in place.
/// </summary>
public sealed class RunReport
{
    private readonly List<KeyValuePair<string, object?>> m_Fields = new();

    public IReadOnlyList<KeyValuePair<string, object?>> Fields => m_Fields;

    public void Set(string name, object? value)
    {
        for (var i = 0; i < m_Fields.Count; i++)
        {
            if (m_Fields[i].Key == name)
            {
                m_Fields[i] = new(name, value);
                return;
            }
        }
        m_Fields.Add(new(name, value));
    }

    public object? this[string name] => m_Fields.FirstOrDefault(f => f.Key == name).Value;

    public void WriteJson(Stream stream)
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var (name, value) in m_Fields)
        {
            writer.WritePropertyName(name);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        WriteJson(stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case string s: writer.WriteStringValue(s); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case ulong u: writer.WriteNumberValue(u); break;
            // Floats print at their own precision, so 10 simulated seconds read 10, not 10.000000476.
            case float f: writer.WriteNumberValue(f); break;
            case double d: writer.WriteNumberValue(d); break;
            default: JsonSerializer.Serialize(writer, value, value.GetType()); break;
        }
    }
}
