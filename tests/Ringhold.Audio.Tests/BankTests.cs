/*
 * Checks the samples the sound bank makes, before a mixer touches them. The effects are tested one
 * by one under names taken from the shared bank, so a newly added effect is covered without a
 * change here. The other tests look at level variants, at the music loops and at whether a second
 * build repeats the first.
 */
namespace Ringhold.Audio.Tests;

public sealed class BankTests
{
    public static TheoryData<string> Names => new(SoundBank.Shared.Effects.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_heard_stays_under_full_scale_and_ends_in_silence(string name)
    {
        var entry = SoundBank.Shared.Effects[name];
        Assert.InRange(entry.Cap, 1, Mixer.MaxVoices);
        foreach (var data in entry.Variants)
        {
            Assert.All(data, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1));
            Assert.True(data.Max(MathF.Abs) > 0.5f, "loud enough to be heard");
            Assert.True(MathF.Abs(data[^1]) < 0.01f, $"ends at {data[^1]}, a click");
        }
    }

    [Fact]
    public void The_shot_and_the_merge_differ_by_level()
    {
        foreach (var name in new[] { "shot", "merge" })
        {
            var entry = SoundBank.Shared.Effects[name];
            Assert.Equal(11, entry.Variants.Length);
            Assert.NotEqual(entry.Variant(1), entry.Variant(9));
            // Eleven variants are indexes 0 to 10; a level beyond them, such as 40, gets the very
            // array of level 10.
            Assert.Same(entry.Variant(10), entry.Variant(40));
        }
    }

    [Fact]
    public void The_music_loops_join_without_a_seam()
    {
        var music = SoundBank.Shared.Music;
        foreach (var loop in music.War.Prepend(music.Calm))
        {
            Assert.InRange(loop.Peak(), 0.05f, 0.61f);
            foreach (var side in new[] { loop.Left, loop.Right })
            {
                // The step from the last sample to the first is no bigger than steps within the loop.
                var jump = MathF.Abs(side[0] - side[^1]);
                // The usual step is taken from the first 2000 steps of this side, so a loop needs
                // at least 2001 samples.
                var usual = Enumerable.Range(1, 2000).Max(i => MathF.Abs(side[i] - side[i - 1]));
                Assert.True(jump <= usual * 1.5f + 1e-3f, $"a jump of {jump} where steps are {usual}");
            }
        }
        // War layers of unequal length would fall out of step when looped together.
        Assert.All(music.War, layer => Assert.Equal(music.War[0].Frames, layer.Frames));
    }

    [Fact]
    public void Making_the_bank_again_gives_the_same_samples()
    {
        // A second build is compared with the shared one by sample values, so randomness that
        // differs between builds fails here.
        var again = SoundBank.Build();
        foreach (var (name, entry) in SoundBank.Shared.Effects)
        {
            Assert.Equal(entry.Variants, again.Effects[name].Variants);
        }
        Assert.Equal(SoundBank.Shared.Music.Calm.Left, again.Music.Calm.Left);
        Assert.Equal(SoundBank.Shared.Music.War[2].Right, again.Music.War[2].Right);
    }
}
