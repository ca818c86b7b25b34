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

    // Asked at every save and load (from any world's thread): found once for each record type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> Schemas = new();

    private static FieldInfo[] SchemaOf(Type type) => Schemas.GetOrAdd(type, static t => Schema(t));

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
        var schema = SchemaOf(typeof(T));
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

    /// <summary>
    /// Decodes a binary record of type <typeparamref name="T"/>. Anything but a whole record of
    /// exactly that type's fields is rejected with an <see cref="InvalidDataException"/>, the only
    /// exception it throws for any input.
    /// </summary>
    public static T Read<T>(byte[] bytes) where T : class, new()
    {
        var schema = SchemaOf(typeof(T));
        var reader = new SpanReader(bytes);
        if (!reader.Take(Magic.Length).SequenceEqual(Magic) || reader.U8() != Version)
        {
            throw new InvalidDataException("not a save file of this game");
        }
        var typeName = reader.Name();
        if (typeName != typeof(T).Name)
        {
            throw new InvalidDataException($"holds a {Printable(typeName)}, not a {typeof(T).Name}");
        }
        var count = reader.I32();
        if (count != schema.Length)
        {
            throw new InvalidDataException($"holds {count} fields, {typeof(T).Name} has {schema.Length}");
        }
        var record = new T();
        var seen = new HashSet<string>();
        for (var i = 0; i < count; i++)
        {
            var name = reader.Name();
            var field = schema.FirstOrDefault(f => f.Name == name) ?? throw new InvalidDataException($"unknown field {Printable(name)}");
            if (!seen.Add(name) || reader.U8() != Int32Code)
            {
                throw new InvalidDataException($"field {name} is repeated or not a 32-bit number");
            }
            field.SetValue(record, reader.I32());
        }
        if (!reader.AtEnd)
        {
            throw new InvalidDataException("bytes follow the record");
        }
        return record;
    }

    /// <summary>A name from a file, shortened and without control characters, for a log line.</summary>
    private static string Printable(string text)
    {
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 40 ? clean[..40] + "…" : clean;
    }

    /// <summary>
    /// Reads the binary encoding's parts from bytes: every read is checked against the end, and
    /// a name is a 7-bit-encoded length (as <see cref="BinaryWriter"/> writes it) of at most
    /// <see cref="MaxNameBytes"/> bytes of strict UTF-8.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> bytes)
    {
        private const int MaxNameBytes = 255;
        private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
        private readonly ReadOnlySpan<byte> m_Bytes = bytes;
        private int m_At;

        public readonly bool AtEnd => m_At == m_Bytes.Length;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || m_Bytes.Length - m_At < n)
            {
                throw new InvalidDataException("the file ends early");
            }
            var span = m_Bytes.Slice(m_At, n);
            m_At += n;
            return span;
        }

        public byte U8() => Take(1)[0];

        public int I32() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public string Name()
        {
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28)
                {
                    throw new InvalidDataException("a name's length is not a number");
                }
                var b = U8();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }
            if (length < 0 || length > MaxNameBytes)
            {
                throw new InvalidDataException("a name is longer than any field's");
            }
            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("a name is not text");
            }
        }
    }

    public static string ToJson<T>(T record) where T : class => Encoding.UTF8.GetString(ToJsonBytes(record));

    // The writer of this thread's saves and its stream, used again at every save.
    [ThreadStatic] private static KeptJsonWriter? t_json;

    /// <summary>The JSON text of a record, as the UTF-8 bytes of its file.</summary>
    public static byte[] ToJsonBytes<T>(T record) where T : class
    {
        if (record is not TowerData towers)
        {
            throw new NotSupportedException($"{typeof(T).Name} is not saved as JSON");
        }
        var writer = KeptJsonWriter.Begin(ref t_json);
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
        return t_json!.Written().ToArray();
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
        catch (ArgumentException ex)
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

    // ------------------------------------------------------------ the save set's manifest

    private const string ManifestHeader = "ringhold save set";
    private const int ManifestVersion = 1;

    /// <summary>The manifest's text: a header, its version, the generation, one line per file with the SHA-256 of its content, "end".</summary>
    public static string WriteManifest(SaveManifest manifest)
    {
        var text = new StringBuilder();
        text.Append(ManifestHeader).Append('\n');
        text.Append("version ").Append(ManifestVersion).Append('\n');
        text.Append("generation ").Append(manifest.Generation.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (name, hash) in manifest.Files)
        {
            text.Append("file ").Append(name).Append(' ').Append(hash).Append('\n');
        }
        text.Append("end\n");
        return text.ToString();
    }

    // Every manifest begins with these bytes, the generation's digits follow.
    private static readonly byte[] ManifestStart = Encoding.UTF8.GetBytes(
        ManifestHeader + "\nversion " + ManifestVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\ngeneration ");

    /// <summary>The UTF-8 bytes of <see cref="WriteManifest"/>'s text, written straight into one array of their size (each save writes one).</summary>
    public static byte[] WriteManifestBytes(SaveManifest manifest)
    {
        Span<byte> digits = stackalloc byte[24];
        manifest.Generation.TryFormat(digits, out var digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        var length = ManifestStart.Length + digitCount + 1 + "end\n".Length;
        foreach (var (name, hash) in manifest.Files)
        {
            length += "file ".Length + Encoding.UTF8.GetByteCount(name) + 1 + Encoding.UTF8.GetByteCount(hash) + 1;
        }
        var bytes = new byte[length];
        var at = 0;
        void Put(ReadOnlySpan<byte> part, ref int at)
        {
            part.CopyTo(bytes.AsSpan(at));
            at += part.Length;
        }
        Put(ManifestStart, ref at);
        Put(digits[..digitCount], ref at);
        Put("\n"u8, ref at);
        foreach (var (name, hash) in manifest.Files)
        {
            Put("file "u8, ref at);
            at += Encoding.UTF8.GetBytes(name, bytes.AsSpan(at));
            Put(" "u8, ref at);
            at += Encoding.UTF8.GetBytes(hash, bytes.AsSpan(at));
            Put("\n"u8, ref at);
        }
        Put("end\n"u8, ref at);
        return bytes;
    }

    /// <summary>
    /// Reads a manifest whose files are among <paramref name="names"/>; anything else is rejected
    /// with an <see cref="InvalidDataException"/>, the only exception it throws.
    /// </summary>
    public static SaveManifest ReadManifest(byte[] bytes, IReadOnlyCollection<string> names)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("the manifest is not text");
        }
        var lines = text.Split('\n');
        // The text ends with "end" and a line break, so the last piece is empty.
        if (lines.Length < 5 || lines[^1] != "" || lines[^2] != "end" || lines[0] != ManifestHeader || lines[1] != "version " + ManifestVersion)
        {
            throw new InvalidDataException("not a manifest of this game");
        }
        if (!lines[2].StartsWith("generation ", StringComparison.Ordinal) || !TryGeneration(lines[2]["generation ".Length..], out var generation))
        {
            throw new InvalidDataException("the manifest names no generation");
        }
        var files = new Dictionary<string, string>();
        for (var i = 3; i < lines.Length - 2; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts.Length != 3 || parts[0] != "file" || !names.Contains(parts[1]) || !IsHash(parts[2]) || !files.TryAdd(parts[1], parts[2]))
            {
                throw new InvalidDataException($"line {i + 1} of the manifest is not a file of the set");
            }
        }
        return new SaveManifest(generation, files);
    }

    private static bool TryGeneration(string digits, out long generation)
    {
        generation = 0;
        return digits.Length is > 0 and <= 18 && digits.All(char.IsAsciiDigit) && digits[0] != '0'
            && long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out generation);
    }

    private static bool IsHash(string text) => text.Length == 64 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>The SHA-256 of a file's content in lower-case hex, as the manifest holds it.</summary>
    public static string Hash(ReadOnlySpan<byte> content) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(content));
}
