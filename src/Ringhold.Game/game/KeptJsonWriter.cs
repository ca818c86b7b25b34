using System.Text.Json;

namespace Ringhold.Game;

/// <summary>
/// A JSON writer and its buffer, used again for every file of one kind a thread writes: a save
/// then makes no writer, stream or buffer of its own.
/// </summary>
internal sealed class KeptJsonWriter
{
    private readonly MemoryStream m_Stream = new();
    private readonly Utf8JsonWriter m_Writer;

    private KeptJsonWriter() => m_Writer = new Utf8JsonWriter(m_Stream);

    /// <summary>The writer of <paramref name="kept"/>, made the first time, emptied for a new file.</summary>
    public static Utf8JsonWriter Begin(ref KeptJsonWriter? kept)
    {
        kept ??= new KeptJsonWriter();
        kept.m_Stream.SetLength(0);
        kept.m_Writer.Reset(kept.m_Stream);
        return kept.m_Writer;
    }

    /// <summary>What was written since <see cref="Begin"/>, in the buffer: valid until the next file.</summary>
    public ReadOnlySpan<byte> Written()
    {
        m_Writer.Flush();
        return m_Stream.GetBuffer().AsSpan(0, (int)m_Stream.Length);
    }
}
