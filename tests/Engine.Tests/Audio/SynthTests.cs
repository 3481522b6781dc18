/*
 * Checks sound synthesis at three levels: recipe strings, the samples made from them, and the
 * envelope's gain curve. A recipe is "synth:", a kind, and key=value settings; TryFromRecipe
 * returns a clip, or false with a null clip and an error text. The tests need no runtime, since
 * they call the synthesizer directly.
 */
using Trekka.Engine.Audio;

namespace Trekka.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData("synth:tone?freq=660&seconds=0.25&wave=square", 0.25f)]
    [InlineData("synth:chirp?from=200&to=1200&seconds=0.5", 0.5f)]
    [InlineData("synth:noise?seconds=0.1&smooth=0.5&seed=3", 0.1f)]
    [InlineData("synth:hum?freq=80&seconds=1", 1f)]
    public void Recipes_make_clips_of_their_length_within_range(string recipe, float seconds)
    {
        Assert.True(Synth.TryFromRecipe(recipe, out var clip, out var error), error);
        Assert.Equal(seconds, clip!.Length, 2);
        Assert.Equal(recipe, clip.Name);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // A silent clip would pass the range check above, so some sample must be clearly audible.
        Assert.Contains(clip.Samples, s => Math.Abs(s) > 0.05f);
    }

    /// <summary>
    /// The second value is a piece of the expected error text. A bad number is reported by quoting
    /// its whole pair, such as seconds=-1.
    /// </summary>
    [Theory]
    [InlineData("tone?freq=440", "synth:")]
    [InlineData("synth:bell", "unknown kind")]
    [InlineData("synth:tone?pitch=3", "unknown key")]
    [InlineData("synth:tone?freq=abc", "freq=abc")]
    [InlineData("synth:tone?seconds=-1", "seconds=-1")]
    [InlineData("synth:tone?wave=round", "unknown wave")]
    [InlineData("synth:tone?freq", "key=value")]
    public void Bad_recipes_are_refused_with_a_reason(string recipe, string reason)
    {
        Assert.False(Synth.TryFromRecipe(recipe, out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_a_hum_loops_without_a_click()
    {
        Assert.Equal(Synth.Noise(0.05f, seed: 7).Samples, Synth.Noise(0.05f, seed: 7).Samples);
        Assert.NotEqual(Synth.Noise(0.05f, seed: 7).Samples, Synth.Noise(0.05f, seed: 8).Samples);
        // 97 cycles a second over 0.5 s would be 48.5 cycles, so a plain tone of this length would
        // not end on a whole wave.
        var hum = Synth.EngineHum(97, 0.5f);
        // The loop's end flows into its start: the jump over the seam is no bigger than a step inside.
        float seam = Math.Abs(hum.Samples[0] - hum.Samples[^1]);
        float step = hum.Samples.Zip(hum.Samples.Skip(1), (a, b) => Math.Abs(a - b)).Max();
        Assert.True(seam <= step + 1e-4f, $"seam {seam} step {step}");
    }

    [Fact]
    public void The_envelope_rises_holds_and_releases()
    {
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.Gain(0, 1));
        // Halfway through the 0.1 s rise to full gain.
        Assert.Equal(0.5f, env.Gain(0.05f, 1), 3);
        Assert.Equal(0.5f, env.Gain(0.5f, 1), 3);
        // The 0.2 s release starts at 1 - 0.2 = 0.8, so 0.9 is halfway down from the held 0.5.
        Assert.Equal(0.25f, env.Gain(0.9f, 1), 3);
        Assert.Equal(0f, env.Gain(1, 1), 3);
    }
}
