using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Desktop.Window;

/// <summary>
/// Plays the world's shake cues: each one shakes the drawn eye for its strength in seconds, dying
/// away as the game's time runs (so a paused game holds still, a fast one settles faster).
/// </summary>
internal sealed class CameraShake
{
    private const float Amplitude = 0.35f;
    private const float Hertz = 27f;

    private float _remaining;
    private float _length = 1;

    public void Play(List<Cue> cues, float gameSeconds)
    {
        _remaining = MathF.Max(0, _remaining - gameSeconds);
        foreach (var cue in cues)
        {
            if (cue.Kind == CueKind.Shake && cue.Strength >= _remaining)
            {
                _remaining = cue.Strength;
                _length = MathF.Max(cue.Strength, 1e-3f);
            }
        }
    }

    public Vector3 Offset(FrameOutput frame, float seconds)
    {
        if (_remaining <= 0 || !frame.HasCamera)
        {
            return Vector3.Zero;
        }
        var strength = Amplitude * _remaining / _length;
        var t = seconds * Hertz * 2 * MathF.PI;
        return (frame.CameraRight * MathF.Sin(t) + frame.CameraUp * MathF.Cos(t * 1.3f)) * strength;
    }
}
