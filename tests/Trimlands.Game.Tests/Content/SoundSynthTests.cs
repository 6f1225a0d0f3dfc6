/*
 * Synthesises each sound that SoundSynth lists and checks its length, sample range and peak, then
 * the number of names and the null for an unknown one.
 */
using Trimlands.Game.Content;

namespace Trimlands.Game.Tests.Content;

public sealed class SoundSynthTests
{
    [Fact]
    public void Every_named_sound_is_a_short_clean_clip_and_the_music_is_a_loop()
    {
        foreach (var name in SoundSynth.Names)
        {
            var samples = SoundSynth.ForName(name);
            Assert.NotNull(samples);
            float seconds = samples!.Length / (float)SoundSynth.SampleRate;
            // The music gets a longer window than the effects.
            if (name == "bg") Assert.InRange(seconds, 8f, 30f);
            else Assert.InRange(seconds, 0.03f, 2f);
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            float peak = samples.Max(MathF.Abs);
            // Bounds loudness on both sides, leaving headroom below 1.
            Assert.InRange(peak, 0.3f, 0.8f);
        }
        Assert.Equal(15, SoundSynth.Names.Distinct().Count());
        Assert.Null(SoundSynth.ForName("NoSuchSound"));
    }
}
