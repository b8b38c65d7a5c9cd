/*
 * Checks the synthesised sounds by their samples, with nothing played. One test takes each named
 * clip for length, loudness and range, then looks at the seam of those that loop; the other
 * measures the engine's spectrum. Names are listed by hand, so a new sound must be added here to
 * be covered.
 */
using Vexlo.Game.Content.Sounds;
using Vexlo.Platform.Audio;

namespace Vexlo.Game.Tests.content;

public class GameSoundsTests
{
    [Fact]
    public void Every_named_sound_is_synthesised_and_the_loops_join_without_a_click()
    {
        string[] names = { "engine", "turbo", "wind", "gear", "brake", "skid", "crash", "scrape", "thump_soft", "thump_hard", "burst", "beeper", "offroad", "rotor", "propeller", "turbine", "cannon", "glass", "click" };
        foreach (var name in names)
        {
            var clip = GameSounds.Get(name);
            Assert.True(clip.Length > 0.03f, name);
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, $"{name} is near silent");
            Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        }
        foreach (var loop in new[] { "engine", "turbo", "wind", "brake", "skid", "scrape", "offroad", "rotor", "propeller", "turbine" })
        {
            var s = GameSounds.Get(loop).Samples;
            // The mean change between neighbouring samples sets the scale for the seam. With a
            // mean of 0.01, the jump from last sample to first may reach 0.01 * 8 + 0.02 = 0.1.
            float typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) < typicalStep * 8 + 0.02f, $"{loop} jumps where it loops");
        }
        // An unknown name must throw, with a message that mentions a known one.
        var error = Assert.Throws<KeyNotFoundException>(() => GameSounds.Get("horn"));
        Assert.Contains("engine", error.Message);
    }

    [Fact]
    public void The_engine_sound_is_rich_in_harmonics()
    {
        var s = GameSounds.Get("engine").Samples;
        // Energy in the fundamental (55 Hz) and in the harmonics above it, by correlation with sines.
        float Power(float hz)
        {
            // Summing against both cosine and sine makes the result independent of the wave's
            // phase.
            double re = 0, im = 0;
            for (int i = 0; i < s.Length; i++)
            {
                double a = 2 * Math.PI * hz * i / Synth.SampleRate;
                re += s[i] * Math.Cos(a);
                im += s[i] * Math.Sin(a);
            }
            return (float)(re * re + im * im);
        }
        float fundamental = Power(55);
        // Range(2, 10) covers harmonics 2 to 11, from 110 to 605 Hz. These are powers, so 5
        // percent means about 22 percent of the fundamental's amplitude.
        int strongHarmonics = Enumerable.Range(2, 10).Count(n => Power(55 * n) > fundamental * 0.05f);
        Assert.True(strongHarmonics >= 5, $"only {strongHarmonics} harmonics");
    }
}
