using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Ringhold.Game;

/// <summary>
/// The encodings of the save files. The binary one is our own small self-describing format —
/// magic "RHSV", a version, the record's type name, then each field's name, a type code and its
/// 32-bit value — read back by a fixed-schema reader: the caller names the record type, and the
/// file must hold exactly that type's fields. Nothing in a file can choose what gets built.
/// The tower file is the compact JSON object {"Data":[{"level":…,"Health":…,"Ammu":…}, ×8]}.
/// </summary>
public static class SaveRecords
{
    private static readonly byte[] Magic = "RHSV"u8.ToArray();
    private const byte Version = 1;
    private const byte Int32Code = 1;

    /// <summary>The stored fields of a record: its public 32-bit integer fields, in declaration order.</summary>
    private static FieldInfo[] Schema(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
        if (fields.Length == 0 || fields.Any(f => f.FieldType != typeof(int)))
        {
            throw new NotSupportedException($"{type.Name} is not a record of 32-bit fields");
        }
        return fields.OrderBy(f => f.MetadataToken).ToArray();
    }

    public static void Write<T>(T record, Stream stream) where T : class
    {
        var schema = Schema(typeof(T));
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Version);
        writer.Write(typeof(T).Name);
        writer.Write(schema.Length);
        foreach (var f in schema)
        {
            writer.Write(f.Name);
            writer.Write(Int32Code);
            writer.Write((int)f.GetValue(record)!);
        }
    }

    public static T Read<T>(byte[] bytes) where T : class, new()
    {
        var schema = Schema(typeof(T));
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || reader.ReadByte() != Version)
            {
                throw new InvalidDataException("not a save file of this game");
            }
            var typeName = reader.ReadString();
            if (typeName != typeof(T).Name)
            {
                throw new InvalidDataException($"holds a {typeName}, not a {typeof(T).Name}");
            }
            var count = reader.ReadInt32();
            if (count != schema.Length)
            {
                throw new InvalidDataException($"holds {count} fields, {typeof(T).Name} has {schema.Length}");
            }
            var record = new T();
            var seen = new HashSet<string>();
            for (var i = 0; i < count; i++)
            {
                var name = reader.ReadString();
                var field = schema.FirstOrDefault(f => f.Name == name) ?? throw new InvalidDataException($"unknown field {name}");
                if (!seen.Add(name) || reader.ReadByte() != Int32Code)
                {
                    throw new InvalidDataException($"field {name} is repeated or not a 32-bit number");
                }
                field.SetValue(record, reader.ReadInt32());
            }
            if (reader.BaseStream.Position != bytes.Length)
            {
                throw new InvalidDataException("bytes follow the record");
            }
            return record;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file ends early");
        }
        catch (IOException ex)
        {
            throw new InvalidDataException(ex.Message);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message);
        }
    }

    public static string ToJson<T>(T record) where T : class
    {
        if (record is not TowerData towers)
        {
            throw new NotSupportedException($"{typeof(T).Name} is not saved as JSON");
        }
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("Data");
            foreach (var slot in towers.Data)
            {
                writer.WriteStartObject();
                writer.WriteNumber("level", slot?.level ?? 0);
                writer.WriteNumber("Health", slot?.Health ?? 0);
                writer.WriteNumber("Ammu", slot?.Ammu ?? 0);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static T FromJson<T>(string json) where T : class, new()
    {
        if (typeof(T) != typeof(TowerData))
        {
            throw new NotSupportedException($"{typeof(T).Name} is not saved as JSON");
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("no \"Data\" array");
            }
            if (data.GetArrayLength() != TowerData.SlotCount)
            {
                throw new InvalidDataException($"{data.GetArrayLength()} tower slots where {TowerData.SlotCount} are kept");
            }
            var towers = new TowerData();
            var i = 0;
            foreach (var slot in data.EnumerateArray())
            {
                towers.Data[i++] = new TowerDetailData
                {
                    level = Int(slot, "level"),
                    Health = Int(slot, "Health"),
                    Ammu = Int(slot, "Ammu"),
                };
            }
            return (T)(object)towers;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(ex.Message);
        }
    }

    private static int Int(JsonElement slot, string name)
    {
        if (slot.ValueKind != JsonValueKind.Object || !slot.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
        {
            throw new InvalidDataException($"a slot without a whole number \"{name}\"");
        }
        return n;
    }
}
