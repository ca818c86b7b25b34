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
        Assert.Equal(44 + 3 * 4, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal((uint)b.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal((1, 2, 48000u, 16), (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal(12u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, 32767, -32767 }, Enumerable.Range(0, 6).Select(At));
    }

    [Fact]
    public void The_volumes_go_into_the_settings_and_come_back()
    {
        var store = new MemorySettingsStore();
        Assert.Equal(AudioVolumes.Default, AudioVolumes.Load(store));
        var set = new AudioVolumes { Master = 0.5f, Music = 0.25f, Effects = 0.75f, Mute = true };
        set.Save(store);
        Assert.Equal(set, AudioVolumes.Load(store));
    }

    [Theory]
    [InlineData("not json at all", 0.9f, false)]
    [InlineData("{\"master\":0.5,\"loudness\":3}", 0.9f, false)]
    [InlineData("{\"master\":\"loud\"}", 0.9f, false)]
    [InlineData("{\"master\":7,\"mute\":true}", 1f, true)]
    [InlineData("{\"master\":-2}", 0f, false)]
    public void Broken_or_wild_settings_give_the_defaults_or_are_held_to_range(string text, float master, bool mute)
    {
        var store = new MemorySettingsStore();
        store.Write(AudioVolumes.SettingName, text);
        var read = AudioVolumes.Load(store);
        Assert.Equal((master, mute), (read.Master, read.Mute));
    }
}
