using Ringhold.Audio;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Desktop;

/// <summary>
/// The run's sound: the one mixer, fed with the world's cues, its volumes from the settings, and
/// the WAV file of --audio-out. A headless run renders one tick of audio after each tick of the
/// game, so a seeded run gives the same file every time; the window renders what its device asks
/// for (or, without one, as the frames go by).
/// </summary>
internal sealed class AudioOut : IDisposable
{
    private readonly WavWriter? _wav;
    private ISettingsStore? _settings;
    private float[] _block = new float[Mixer.FramesPerTick * 2];

    public AudioOut(ulong seed, string? wavPath)
    {
        Mixer = new Mixer(SoundBank.Shared, seed);
        if (wavPath != null)
        {
            var path = Path.GetFullPath(wavPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _wav = new WavWriter(File.Create(path));
            WavPath = path;
        }
    }

    public Mixer Mixer { get; }

    public string? WavPath { get; }

    /// <summary>Takes the volumes kept in a settings store, and keeps changes there.</summary>
    public void UseSettings(ISettingsStore settings)
    {
        _settings = settings;
        Mixer.Volumes = AudioVolumes.Load(settings);
    }

    public void ToggleMute()
    {
        Mixer.Volumes = Mixer.Volumes with { Mute = !Mixer.Volumes.Mute };
        if (_settings != null)
        {
            Mixer.Volumes.Save(_settings);
        }
        Log.Info(Mixer.Volumes.Mute ? "sound muted (M turns it on again)" : "sound on");
    }

    /// <summary>Renders <paramref name="frames"/> frames, writes them to the file if there is one, and returns them.</summary>
    public ReadOnlySpan<float> Render(int frames)
    {
        if (_block.Length < frames * 2)
        {
            _block = new float[frames * 2];
        }
        var block = _block.AsSpan(0, frames * 2);
        Mixer.Render(block);
        _wav?.Write(block);
        return block;
    }

    public void RenderTick() => Render(Mixer.FramesPerTick);

    public void AddTo(RunReport report)
    {
        report.Set("sounds", new SortedDictionary<string, int>(Mixer.Played.ToDictionary(), StringComparer.Ordinal));
        report.Set("audioPeak", MathF.Round(Mixer.Peak, 4));
    }

    public void Dispose()
    {
        if (_wav == null)
        {
            return;
        }
        _wav.Dispose();
        Log.Info($"audio of {_wav.FramesWritten / (double)Mixer.SampleRate:0.##} s written to {WavPath}");
    }
}
