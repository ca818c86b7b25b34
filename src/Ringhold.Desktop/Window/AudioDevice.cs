using Raylib_cs;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// The sound card, through raylib's audio stream: the mixer's float frames are handed over a block
/// at a time whenever the stream has played one. Where no device opens (a machine without sound,
/// a virtual display on CI) there is none, the log says so once, and the game runs on silent.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    /// <summary>Frames of one block of the stream: about 43 ms, two of them queued.</summary>
    private const int BlockFrames = 2048;

    private AudioStream _stream;

    private AudioDevice(AudioStream stream) => _stream = stream;

    public static AudioDevice? Open()
    {
        try
        {
            AlsaMessages.Quiet();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("audio is off: no sound device could be opened; the game runs on without sound");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            var stream = Raylib.LoadAudioStream(Ringhold.Audio.Mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("audio is off: the sound device took no stream; the game runs on without sound");
                return null;
            }
            Raylib.PlayAudioStream(stream);
            Log.Info("audio: playing through the sound device");
            return new AudioDevice(stream);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"audio is off: {ex.Message}");
            return null;
        }
    }

    /// <summary>Fills every block the device has finished playing.</summary>
    public unsafe void Feed(AudioOut audio)
    {
        // At most a few blocks a frame: after a long stall the device gets fresh sound, not a backlog.
        for (var n = 0; n < 4 && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            var block = audio.Render(BlockFrames);
            fixed (float* data = block)
            {
                Raylib.UpdateAudioStream(_stream, data, BlockFrames);
            }
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
