/*
 * Pins the bytes the WAV writer leaves in a stream and the limits the volume settings are held to.
 * The file is read back by raw offsets rather than through a reader, so a change to the header
 * layout fails here.
 */
using System.Buffers.Binary;
using Ringhold.Engine;

namespace Ringhold.Audio.Tests;

public sealed class FileAndSettingsTests
{
    [Fact]
    public void A_wav_file_has_a_header_that_tells_its_own_length_and_clamps_what_is_beyond_full_scale()
    {
        using var stream = new MemoryStream();
        using (var wav = new WavWriter(stream, ownStream: false))
        {
            wav.Write([0f, 0.5f, -0.5f, 1f]);
            wav.Write([2f, -3f]);
        }
        var b = stream.ToArray();
        // 44 header bytes and three stereo frames of two 16-bit samples make 56, hence 48 in the
        // RIFF size and 12 in the data size.
        Assert.Equal(44 + 3 * 4, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal((uint)b.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal((1, 2, 48000u, 16), (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal(12u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        // Samples scale by 32767 and round: 0.5 gives 16383.5, stored as 16384. The lowest value
        // is -32767, not -32768, so both signs clamp alike.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, 32767, -32767 }, Enumerable.Range(0, 6).Select(At));
    }

    /// <summary>
    /// Values out of range go to the nearer end of 0 to 1, and NaN becomes 1.
    /// </summary>
    [Theory]
    [InlineData(7f, -2f, float.NaN, 1f, 0f, 1f)]
    [InlineData(0.5f, 0.25f, 0.75f, 0.5f, 0.25f, 0.75f)]
    public void Volumes_are_held_to_their_range(float master, float music, float effects, float heldMaster, float heldMusic, float heldEffects)
    {
        var held = new AudioVolumes { Master = master, Music = music, Effects = effects }.Clamped();
        Assert.Equal((heldMaster, heldMusic, heldEffects), (held.Master, held.Music, held.Effects));
    }
}
