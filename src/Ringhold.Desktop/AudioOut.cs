using Ringhold.Audio;
using Ringhold.Engine;
using Ringhold.Game.Content;
using Ringhold.Game.Shell;

namespace Ringhold.Desktop;

/// <summary>
/// The run's sound: the one mixer, fed with the world's cues, its volumes from the player's settings, and
/// the WAV file of --audio-out. A headless run renders one tick of audio after each tick of the
/// game, so a seeded run gives the same file every time; the window renders what its device asks
/// for (or, without one, as the frames go by).
/// </summary>
internal sealed class AudioOut : IDisposable
{
    private readonly WavWriter? _wav;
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

    /// <summary>The volumes and mute of the player's settings: the one place they are kept.</summary>
    public void Apply(PlayerSettings settings) => Mixer.Volumes = new AudioVolumes
    {
        Master = settings.MasterVolume,
        Music = settings.MusicVolume,
        Effects = settings.EffectsVolume,
        Mute = settings.Mute,
    };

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
