/*
 * Streams float samples out as a WAV file with a fixed 44-byte header. The constructor writes a
 * header that declares no data, each Write appends samples and counts frames, and Dispose rewrites
 * the header with the counted size. That last step needs a seekable stream; on any other the first
 * header stands.
 */
using System.Buffers.Binary;

namespace Ringhold.Audio;

/// <summary>Writes 16-bit stereo PCM at the mixer's rate to a WAV stream; the sizes in the header are filled in when it is closed.</summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly bool _own;
    private byte[] _bytes = new byte[4096];
    private bool _closed;

    public WavWriter(Stream stream, bool ownStream = true)
    {
        _stream = stream;
        _own = ownStream;
        _stream.Write(Header(0));
    }

    public long FramesWritten { get; private set; }

    /// <summary>Writes interleaved stereo frames in [-1, 1]; anything beyond is clamped.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        var needed = stereo.Length * 2;
        if (_bytes.Length < needed)
        {
            _bytes = new byte[needed];
        }
        for (var i = 0; i < stereo.Length; i++)
        {
            // 1 becomes 32767 and -1 becomes -32767, so both ends fit a short.
            var v = (short)MathF.Round(Math.Clamp(stereo[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), v);
        }
        // The buffer may be longer than this block, left from a larger one, so only the needed
        // bytes go out.
        _stream.Write(_bytes, 0, needed);
        FramesWritten += stereo.Length / 2;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        _stream.Flush();
        if (_stream.CanSeek)
        {
            // The header is rewritten at position 0, so the stream has to be at its start when the
            // writer is built.
            _stream.Position = 0;
            _stream.Write(Header(FramesWritten * 4));
            _stream.Position = _stream.Length;
        }
        if (_own)
        {
            _stream.Dispose();
        }
    }

    private static byte[] Header(long dataBytes)
    {
        var h = new byte[HeaderBytes];
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), data + HeaderBytes - 8);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), Mixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), Mixer.SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), data);
        return h;
    }
}
