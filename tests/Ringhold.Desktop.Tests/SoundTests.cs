/*
 * Checks the game's sound from the outside, by running the host headless and reading its WAV file
 * and JSON report, and from the inside, by driving AudioOut and comparing the bank with the game's
 * sound names. Files go into a TempFolder, and samples are read back as 16-bit numbers. The class
 * shares HostCollection with the other host tests, so xUnit doesn't run them side by side.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Ringhold.Audio;
using Ringhold.Desktop.Window;
using Ringhold.Game;
using Ringhold.Game.Shell;

namespace Ringhold.Desktop.Tests;

[Collection(HostCollection.Name)]
public sealed class SoundTests
{
    /// <summary>
    /// Skips the 44-byte header and reads two bytes a sample, left and right interleaved; the
    /// result is therefore twice as long as the count of stereo frames.
    /// </summary>
    private static short[] Samples(byte[] wav) =>
        Enumerable.Range(0, (wav.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();

    [Fact]
    public void A_seeded_headless_run_writes_the_same_sound_every_time_never_clipped_and_not_silent()
    {
        using var temp = new TempFolder();
        // Both runs share seed and length but have separate data folders, so nothing the first one
        // saves can change the second.
        HostRun Play(string name) => HostRun.InProcess("--headless", "--autoplay", "--frames", "600", "--seed", "3",
            "--audio-out", temp[name], "--report", "-", "--data-dir", temp[name + ".data"]);

        var first = Play("one.wav");
        var second = Play("two.wav");

        Assert.True(first.ExitCode == 0, first.Stderr);
        var bytes = File.ReadAllBytes(temp["one.wav"]);
        Assert.Equal(bytes, File.ReadAllBytes(temp["two.wav"]));
        // Ten seconds of game time: ten seconds of sound, 48 000 stereo frames a second.
        Assert.Equal(44 + 600 * 800 * 4, bytes.Length);
        var samples = Samples(bytes);
        // Widened to int first, because Math.Abs throws on short.MinValue.
        var peak = samples.Max(s => Math.Abs((int)s));
        // The upper bound stops one short of full scale, so a sample driven to the limit counts as
        // clipped.
        Assert.InRange(peak, 3000, short.MaxValue - 1);
        var report = first.Report;
        // The report gives the peak as a fraction of full scale, compared here to two decimals.
        Assert.Equal(peak / (double)short.MaxValue, report.GetProperty("audioPeak").GetDouble(), 2);
        var sounds = report.GetProperty("sounds");
        Assert.True(sounds.GetProperty("button click").GetInt32() > 0, sounds.GetRawText());
        Assert.Equal(second.Report.GetProperty("sounds").GetRawText(), sounds.GetRawText());
    }

    [Fact]
    public void Without_a_file_the_report_still_tells_the_sounds_and_their_peak()
    {
        using var temp = new TempFolder();
        var run = HostRun.InProcess("--headless", "--autoplay", "--frames", "240", "--report", "-", "--data-dir", temp.Path);

        Assert.Equal(0, run.ExitCode);
        Assert.InRange(run.Report.GetProperty("audioPeak").GetDouble(), 0.01, 1);
        Assert.Equal(JsonValueKind.Object, run.Report.GetProperty("sounds").ValueKind);
        Assert.Empty(Directory.GetFiles(temp.Path, "*.wav"));
    }

    [Fact]
    public void Every_sound_the_game_names_is_made_by_the_bank_and_the_bank_makes_no_other()
    {
        // Both lists are sorted the same way and compared as sequences, so a missing name fails as
        // surely as an extra one.
        Assert.Equal(Sounds.All.Order(StringComparer.Ordinal), SoundBank.Shared.Effects.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_volumes_of_the_player_s_settings_are_the_mixer_s_and_a_muted_run_writes_silence()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["data"]);
        var store = new FileSettingsStore(temp["data"]);
        (PlayerSettings.Default with { MasterVolume = 0.4f, MusicVolume = 0.2f, EffectsVolume = 0.8f, Mute = true }).Save(store);
        var audio = new AudioOut(1, temp["a.wav"]);

        audio.Apply(PlayerSettings.Load(store));
        // Gives the mixer a sound to play, so the silence below comes from the mute and not from
        // having nothing to mix.
        audio.Mixer.Receive([new Ringhold.Engine.Cue(Ringhold.Engine.CueKind.Sound, Sounds.LevelWon, default, 1, 0)]);
        for (var i = 0; i < 30; i++)
        {
            audio.RenderTick();
        }
        // Disposed before the file is read back below.
        audio.Dispose();

        Assert.Equal(new AudioVolumes { Master = 0.4f, Music = 0.2f, Effects = 0.8f, Mute = true }, audio.Mixer.Volumes);
        Assert.All(Samples(File.ReadAllBytes(temp["a.wav"])), s => Assert.Equal(0, s));
        Assert.False(File.Exists(temp["data/audio.json"]), "the volumes are kept in one place only");
    }
}
