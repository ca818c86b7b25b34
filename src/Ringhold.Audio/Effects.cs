/*
 * Synthesises the game's sound effects as sample arrays and pairs each with its playing limits.
 * Enumerating the recipes costs nothing in sound work: each item is a function, and the samples
 * are computed only when it is called, anew on every call. A recipe method takes a buffer of fixed
 * length in seconds, lays tones and noise bursts into it at chosen start times, and normalises
 * last, once all the layers are in. Noise seeds, pitches and times are constants or follow from
 * the level, and no state is shared, so recipes do not depend on the order in which they run.
 */
namespace Ringhold.Audio;

/// <summary>
/// One sound of the bank as the mixer plays it: its samples (one per variant, a tower's level
/// picking the variant), how many may sound at once, its gain, how far it pushes the music down
/// while it plays, and how much each playing may differ in pitch.
/// </summary>
public sealed record SoundEntry(string Name, int Cap, float Gain, float Duck, float Jitter, float[][] Variants)
{
    /// <summary>
    /// Clamping lets callers pass a level to a sound with a single variant, which then answers
    /// index 0 whatever the level. With the eleven shot variants, level 15 gives index 10 and -1
    /// gives index 0. An empty array makes Math.Clamp throw, since its upper bound would be -1. The
    /// stored array itself is returned, so writing to it would change the sound.
    /// </summary>
    public float[] Variant(int level) => Variants[Math.Clamp(level, 0, Variants.Length - 1)];
}

/// <summary>The recipes of the game's effects, each made in code when the bank is built.</summary>
internal static class Effects
{
    /// <summary>Levels a tower can have, and so variants of the level-bound sounds.</summary>
    public const int Levels = 11;

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: twelve steps double the frequency, so 81 gives
    /// 880 Hz and 57 gives 220 Hz. Fractions work too, which the losing tune uses for a slide of
    /// half a semitone.
    /// </summary>
    public static float Note(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>
    /// The numbers after each name are, in order, cap, gain, duck and jitter. Ducking is kept for
    /// the weightier events, up to 0.8 for the end of a level, while sounds with a duck of 0 leave
    /// the music alone.
    /// </summary>
    public static IEnumerable<Func<SoundEntry>> Recipes()
    {
        // ByLevel runs inside the lambda, so all eleven shots are made when this one recipe is
        // called, not while the list is walked.
        yield return () => new SoundEntry("shot", 6, 0.30f, 0, 0.04f, ByLevel(Shot));
        yield return () => new SoundEntry("impact", 4, 0.30f, 0, 0.06f, [Impact()]);
        yield return () => new SoundEntry("bounce", 3, 0.20f, 0, 0.05f, [Bounce()]);
        yield return () => new SoundEntry("zombie hit", 4, 0.28f, 0, 0.08f, [ZombieHit()]);
        // The three deaths share one method; falling pitches, longer times and a lower cutoff make
        // the bigger kinds sound heavier, and the last argument, 1 to 3, shapes more than the
        // noise.
        yield return () => new SoundEntry("death zombie", 3, 0.32f, 0, 0.06f, [Death(190, 85, 0.55f, 900, 1)]);
        yield return () => new SoundEntry("death middle", 2, 0.40f, 0, 0.05f, [Death(130, 60, 0.75f, 700, 2)]);
        yield return () => new SoundEntry("death giant", 2, 0.60f, 0.3f, 0.03f, [Death(85, 38, 1.3f, 500, 3)]);
        yield return () => new SoundEntry("giant stomp", 2, 0.60f, 0.25f, 0.04f, [Stomp()]);
        yield return () => new SoundEntry("wall blow", 3, 0.32f, 0, 0.06f, [WallBlow()]);
        yield return () => new SoundEntry("wall warning", 1, 0.45f, 0.4f, 0, [Warning()]);
        yield return () => new SoundEntry("coin", 3, 0.20f, 0, 0.02f, [Coin()]);
        yield return () => new SoundEntry("tower built", 2, 0.50f, 0.2f, 0, [Built()]);
        yield return () => new SoundEntry("merge", 2, 0.55f, 0.35f, 0, ByLevel(Merge));
        yield return () => new SoundEntry("swap", 2, 0.40f, 0, 0, [Swap()]);
        yield return () => new SoundEntry("upgrade", 1, 0.45f, 0.3f, 0, [Upgrade()]);
        yield return () => new SoundEntry("no coins", 1, 0.45f, 0, 0, [NoCoins()]);
        yield return () => new SoundEntry("button hover", 2, 0.12f, 0, 0, [Hover()]);
        yield return () => new SoundEntry("button click", 2, 0.32f, 0, 0, [Click()]);
        yield return () => new SoundEntry("wave start", 1, 0.60f, 0.5f, 0, [WaveStart()]);
        yield return () => new SoundEntry("level won", 1, 0.70f, 0.8f, 0, [Won()]);
        yield return () => new SoundEntry("level lost", 1, 0.70f, 0.8f, 0, [Lost()]);
        yield return () => new SoundEntry("porter lift", 2, 0.16f, 0, 0.06f, [PorterLift()]);
        yield return () => new SoundEntry("porter deliver", 2, 0.24f, 0, 0.05f, [PorterDeliver()]);
    }

    /// <summary>
    /// Passes 0 to 10 to the recipe, so a variant's index is the level it was made for. ToArray
    /// forces the work here; without it the samples would not yet exist.
    /// </summary>
    private static float[][] ByLevel(Func<int, float[]> make) => Enumerable.Range(0, Levels).Select(make).ToArray();

    /// <summary>A tower's shot: a crack and a falling chirp, higher, brighter and with more body as the level grows.</summary>
    private static float[] Shot(int level)
    {
        // The buffer grows with the level to hold the longer chirp: 0.16 s for a chirp of 0.14 s
        // at level 0, 0.28 s for one of 0.24 s at level 10.
        var b = Synth.Buffer(0.16f + 0.012f * level);
        // Eight levels make an octave: 600 Hz at level 0, 1200 Hz at level 8. The chirp falls from
        // 1.8 to 0.6 times this, so from 1080 to 360 Hz at level 0.
        var f = 600 * MathF.Pow(2, level / 8f);
        Synth.Tone(b, 0, 0.14f + 0.01f * level, f * 1.8f, f * 0.6f, Wave.Square, 0.55f, decay: 0.05f, sweep: 0.03f, cutoff: 2000 + 600 * level);
        Synth.Burst(b, 0, 0.08f, 11u + (uint)level, 3000 + 400 * level, 1200, FilterKind.BandPass, 0.8f, 0.5f + 0.05f * level, decay: 0.025f);
        // The low layer keeps its pitch at every level and only gains strength, from 0.15 to 0.65,
        // which adds body without blurring the rise of the chirp.
        Synth.Tone(b, 0, 0.12f, 180, 70, Wave.Sine, 0.15f + 0.05f * level, decay: 0.06f, sweep: 0.03f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Impact()
    {
        var b = Synth.Buffer(0.18f);
        Synth.Tone(b, 0, 0.18f, 160, 55, Wave.Sine, 1, decay: 0.06f, sweep: 0.04f);
        Synth.Burst(b, 0, 0.1f, 21, 1800, 400, FilterKind.LowPass, 0.7f, 0.6f, decay: 0.03f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Bounce()
    {
        var b = Synth.Buffer(0.2f);
        Synth.Tone(b, 0, 0.2f, 1400, 2100, Wave.Triangle, 0.6f, decay: 0.06f, sweep: 0.05f);
        Synth.Tone(b, 0, 0.15f, 2800, 4200, Wave.Sine, 0.3f, decay: 0.04f, sweep: 0.05f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] ZombieHit()
    {
        var b = Synth.Buffer(0.14f);
        Synth.Burst(b, 0, 0.14f, 31, 700, 300, FilterKind.BandPass, 1.2f, 1, decay: 0.04f);
        Synth.Tone(b, 0, 0.12f, 140, 80, Wave.Sine, 0.6f, decay: 0.05f);
        return Synth.Normalize(b, 0.9f);
    }

    /// <summary>A groan falling in pitch, lower and longer for the bigger kinds, ending in a thud.</summary>
    private static float[] Death(float from, float to, float seconds, float cutoff, uint seed)
    {
        var b = Synth.Buffer(seconds);
        // The vibrato rate is unsigned arithmetic, giving 6, 5 and 4 for seeds 1 to 3; a seed
        // above 7 would wrap to a huge rate instead of going negative.
        Synth.Tone(b, 0, seconds * 0.85f, from, to, Wave.Saw, 1, attack: 0.02f, decay: seconds * 0.45f, sweep: seconds * 0.45f,
            cutoff: cutoff, detune: 14, vibrato: 0.035f, vibratoRate: 7 - seed, release: seconds * 0.2f);
        Synth.Burst(b, 0, seconds * 0.6f, 40 + seed, 600, 250, FilterKind.BandPass, 2, 0.35f, attack: 0.02f, decay: seconds * 0.3f);
        // The thud comes in at 55% of the length, under the end of the groan, and stops at 95%.
        // The seed also sets its weight: strength 0.6, 0.8 and 1.0, decay 0.1, 0.2 and 0.3 s.
        Synth.Tone(b, seconds * 0.55f, seconds * 0.4f, 90, 35, Wave.Sine, 0.4f + 0.2f * seed, decay: 0.1f * seed, sweep: 0.05f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Stomp()
    {
        var b = Synth.Buffer(0.6f);
        Synth.Tone(b, 0, 0.6f, 75, 32, Wave.Sine, 1, decay: 0.18f, sweep: 0.12f);
        Synth.Burst(b, 0, 0.3f, 51, 900, 150, FilterKind.LowPass, 0.7f, 0.6f, decay: 0.08f);
        // Starts 0.03 s after the blow, so this thin, brighter layer reads as debris following the
        // impact.
        Synth.Burst(b, 0.03f, 0.2f, 52, 2500, 2000, FilterKind.BandPass, 1.5f, 0.15f, decay: 0.05f);
        return Synth.Normalize(b, 0.95f);
    }

    private static float[] WallBlow()
    {
        var b = Synth.Buffer(0.3f);
        Synth.Burst(b, 0, 0.25f, 61, 1100, 500, FilterKind.BandPass, 1.5f, 1, decay: 0.05f);
        Synth.Tone(b, 0, 0.2f, 110, 60, Wave.Sine, 0.7f, decay: 0.07f);
        // A very short high-passed burst gives the blow its sharp edge; the two layers above carry
        // the body.
        Synth.Burst(b, 0, 0.05f, 62, 3000, 3000, FilterKind.HighPass, 0.7f, 0.3f, decay: 0.015f);
        return Synth.Normalize(b, 0.9f);
    }

    /// <summary>An alarm of two alternating tones.</summary>
    private static float[] Warning()
    {
        var b = Synth.Buffer(0.9f);
        for (var k = 0; k < 4; k++)
        {
            // A tone of 0.18 s every 0.2 s leaves a gap of 0.02 s, so the beeps stay separate. The
            // last runs from 0.6 to 0.78 s, within the 0.9 s buffer.
            Synth.Tone(b, 0.2f * k, 0.18f, k % 2 == 0 ? 880 : 660, k % 2 == 0 ? 880 : 660, Wave.Square, 0.5f, attack: 0.005f, decay: 0.5f, cutoff: 3000, release: 0.02f);
        }
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Coin()
    {
        var b = Synth.Buffer(0.35f);
        Synth.Tone(b, 0, 0.07f, Note(83), Note(83), Wave.Square, 0.4f, decay: 1, cutoff: 6000);
        // The second note, five semitones higher, begins exactly where the first stops and fills
        // the buffer to its end at 0.35 s.
        Synth.Tone(b, 0.07f, 0.28f, Note(88), Note(88), Wave.Square, 0.4f, decay: 0.09f, cutoff: 6000);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Built()
    {
        var b = Synth.Buffer(0.7f);
        Synth.Tone(b, 0, 0.2f, 150, 60, Wave.Sine, 0.8f, decay: 0.08f);
        Synth.Burst(b, 0, 0.08f, 71, 2000, 2000, FilterKind.BandPass, 0.7f, 0.2f, decay: 0.05f);
        float[] notes = [72, 76, 79];
        for (var k = 0; k < notes.Length; k++)
        {
            // A major triad entering at 0.05, 0.13 and 0.21 s, just behind the thump. The last
            // note ends at 0.66 s of 0.7, so a fourth would need a longer buffer.
            Synth.Tone(b, 0.05f + 0.08f * k, 0.45f, Note(notes[k]), Note(notes[k]), Wave.Triangle, 0.5f, decay: 0.15f);
        }
        return Synth.Normalize(b, 0.9f);
    }

    /// <summary>A rising sweep and a major arpeggio, both starting higher for a higher new level.</summary>
    private static float[] Merge(int level)
    {
        var b = Synth.Buffer(0.9f);
        // Each level lifts everything tuned to the root by a whole tone, from 52 at level 0 to 72
        // at level 10. The sweep spans two octaves around it, and the arpeggio starts an octave
        // above it: 64, 68, 71, 76 at level 0.
        var root = 52 + 2 * level;
        Synth.Tone(b, 0, 0.6f, Note(root - 12), Note(root + 12), Wave.Saw, 0.35f, decay: 0.3f, sweep: 0.25f, cutoff: 3000, detune: 12);
        float[] steps = [0, 4, 7, 12];
        for (var k = 0; k < steps.Length; k++)
        {
            var f = Note(root + 12 + steps[k]);
            Synth.Tone(b, 0.08f * k, 0.55f, f, f, Wave.Triangle, 0.4f, decay: 0.2f);
        }
        Synth.Burst(b, 0.2f, 0.6f, 81u + (uint)level, 6000, 6000, FilterKind.HighPass, 0.7f, 0.15f, decay: 0.2f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Swap()
    {
        var b = Synth.Buffer(0.35f);
        Synth.Burst(b, 0, 0.16f, 91, 500, 2500, FilterKind.BandPass, 2, 0.8f, attack: 0.03f, decay: 0.1f, sweep: 0.1f);
        // The noise band rises in the first burst and falls in this one. They overlap by 0.01 s,
        // so the two whooshes join into one there-and-back movement.
        Synth.Burst(b, 0.15f, 0.2f, 92, 2500, 600, FilterKind.BandPass, 2, 0.8f, attack: 0.03f, decay: 0.1f, sweep: 0.1f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Upgrade()
    {
        var b = Synth.Buffer(0.8f);
        float[] notes = [79, 83, 86, 91];
        for (var k = 0; k < notes.Length; k++)
        {
            var f = Note(notes[k]);
            Synth.Tone(b, 0.06f * k, 0.45f, f, f, Wave.Square, 0.3f, decay: 0.12f, cutoff: 4000);
            // The sine doubles the square wave at the same pitch and decays a little slower, so
            // each note rounds off as it fades.
            Synth.Tone(b, 0.06f * k, 0.45f, f, f, Wave.Sine, 0.3f, decay: 0.15f);
        }
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] NoCoins()
    {
        var b = Synth.Buffer(0.4f);
        Synth.Tone(b, 0, 0.13f, 196, 196, Wave.Square, 0.6f, decay: 1, cutoff: 1200, release: 0.01f);
        // The lower tone follows after 0.02 s of silence and sags from 147 to 140 Hz, which makes
        // the refusal two distinct, falling buzzes.
        Synth.Tone(b, 0.15f, 0.22f, 147, 140, Wave.Square, 0.6f, decay: 0.2f, cutoff: 1000, release: 0.03f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Hover()
    {
        var b = Synth.Buffer(0.04f);
        Synth.Tone(b, 0, 0.04f, 2400, 2000, Wave.Sine, 0.5f, decay: 0.01f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Click()
    {
        var b = Synth.Buffer(0.07f);
        Synth.Tone(b, 0, 0.07f, 1500, 700, Wave.Sine, 0.8f, decay: 0.02f, sweep: 0.01f);
        Synth.Burst(b, 0, 0.02f, 101, 4000, 4000, FilterKind.BandPass, 1, 0.4f, decay: 0.005f);
        return Synth.Normalize(b, 0.9f);
    }

    /// <summary>A war horn over three drum beats.</summary>
    private static float[] WaveStart()
    {
        var b = Synth.Buffer(1.7f);
        Synth.Tone(b, 0, 0.75f, Note(50), Note(50), Wave.Saw, 0.6f, attack: 0.08f, decay: 2, cutoff: 1200, detune: 10, vibrato: 0.006f, release: 0.08f);
        // The second horn note, a fifth higher, enters 0.05 s before the first ends, so the call
        // has no hole in it.
        Synth.Tone(b, 0.7f, 0.95f, Note(57), Note(57), Wave.Saw, 0.6f, attack: 0.05f, decay: 0.6f, cutoff: 1500, detune: 10, vibrato: 0.008f, release: 0.3f);
        for (var k = 0; k < 3; k++)
        {
            // Beats fall at 0, 0.35 and 0.7 s; the third lands together with the second horn note,
            // so the two timings should move together.
            Synth.Tone(b, 0.35f * k, 0.3f, 120, 50, Wave.Sine, 0.8f, decay: 0.15f, sweep: 0.03f);
            Synth.Burst(b, 0.35f * k, 0.2f, 111u + (uint)k, 400, 200, FilterKind.LowPass, 0.7f, 0.3f, decay: 0.1f);
        }
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Won()
    {
        var b = Synth.Buffer(2.2f);
        float[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++)
        {
            // Only the final note is held: it starts at 0.45 s and rings until 2.15 s of the 2.2 s
            // buffer, while the earlier ones last 0.3 s and overlap their successors by half.
            var last = k == notes.Length - 1;
            var f = Note(notes[k]);
            var length = last ? 1.7f : 0.3f;
            Synth.Tone(b, 0.15f * k, length, f, f, Wave.Saw, 0.35f, attack: 0.01f, decay: last ? 0.9f : 0.3f, cutoff: 2500, detune: 8, release: last ? 0.6f : 0.05f);
            Synth.Tone(b, 0.15f * k, length, f, f, Wave.Triangle, 0.3f, decay: last ? 0.9f : 0.3f, release: last ? 0.6f : 0.05f);
        }
        foreach (var n in new float[] { 60, 64, 67 })
        {
            // The chord enters at 0.45 s, the start of the held top note (3 × 0.15), and shares
            // its length. Changing the step or the number of notes above means moving this start
            // too.
            Synth.Tone(b, 0.45f, 1.7f, Note(n), Note(n), Wave.Saw, 0.15f, attack: 0.05f, decay: 1, cutoff: 1500, detune: 12, release: 0.6f);
        }
        Synth.Burst(b, 0.45f, 1.5f, 121, 5000, 5000, FilterKind.HighPass, 0.7f, 0.1f, decay: 0.35f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] Lost()
    {
        var b = Synth.Buffer(2.6f);
        float[] notes = [67, 63, 60];
        for (var k = 0; k < notes.Length; k++)
        {
            var f = Note(notes[k]);
            Synth.Tone(b, 0.35f * k, 0.4f, f, f, Wave.Saw, 0.4f, attack: 0.02f, decay: 0.4f, cutoff: 900, detune: 10, release: 0.08f);
        }
        // Begins at 1.05 s, where a fourth note of the falling minor tune would come (3 × 0.35),
        // and sinks by half a semitone until 2.55 s.
        Synth.Tone(b, 1.05f, 1.5f, Note(48), Note(47.5f), Wave.Saw, 0.5f, attack: 0.03f, decay: 0.9f, sweep: 1, cutoff: 700, detune: 14, vibrato: 0.01f, vibratoRate: 4, release: 0.6f);
        Synth.Tone(b, 1.05f, 0.6f, 90, 35, Wave.Sine, 0.8f, decay: 0.25f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] PorterLift()
    {
        var b = Synth.Buffer(0.12f);
        Synth.Tone(b, 0, 0.12f, 260, 420, Wave.Sine, 0.6f, decay: 0.05f, sweep: 0.04f);
        Synth.Burst(b, 0, 0.05f, 131, 1200, 1200, FilterKind.BandPass, 1, 0.2f, decay: 0.02f);
        return Synth.Normalize(b, 0.9f);
    }

    private static float[] PorterDeliver()
    {
        var b = Synth.Buffer(0.25f);
        for (var k = 0; k < 2; k++)
        {
            // Two knocks 0.09 s apart; the second ends at 0.21 s, inside the 0.25 s buffer. Each
            // has its own noise seed, so they are not exact copies.
            Synth.Tone(b, 0.09f * k, 0.12f, 240, 180, Wave.Sine, 0.6f, decay: 0.03f);
            Synth.Burst(b, 0.09f * k, 0.08f, 141u + (uint)k, 800, 800, FilterKind.BandPass, 3, 0.5f, decay: 0.02f);
        }
        return Synth.Normalize(b, 0.9f);
    }
}
