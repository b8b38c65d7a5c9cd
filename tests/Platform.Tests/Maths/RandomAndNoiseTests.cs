/*
 * Checks the seeded generator's range and repeatability, and the noise function's bounds and
 * smoothness, by sampling many values of each.
 */
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Tests.Maths;

public class RandomAndNoiseTests
{
    [Fact]
    public void Whole_number_range_never_yields_its_upper_bound_and_a_seed_repeats()
    {
        var a = new GameRandom(7);
        // ToArray fixes the draws; a lazy query would pull new numbers at each later pass.
        var draws = Enumerable.Range(0, 2000).Select(_ => a.Range(0, 3)).ToArray();
        Assert.All(draws, d => Assert.InRange(d, 0, 2));
        Assert.Equal(new[] { 0, 1, 2 }, draws.Distinct().Order());
        var b = new GameRandom(7);
        Assert.Equal(draws, Enumerable.Range(0, 2000).Select(_ => b.Range(0, 3)));
    }

    [Fact]
    public void Noise_lies_in_zero_to_one_and_changes_smoothly_in_both_coordinates()
    {
        float min = 1, max = 0;
        for (float x = 0; x < 20; x += 0.37f)
        for (float y = 0; y < 20; y += 0.41f)
        {
            float n = PerlinNoise.Sample(x, y);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            Assert.True(MathF.Abs(PerlinNoise.Sample(x + 0.001f, y) - n) < 0.01f);
            Assert.True(MathF.Abs(PerlinNoise.Sample(x, y + 0.001f) - n) < 0.01f);
        }
        // Flat noise would pass the smoothness checks, so the samples must also spread below 0.35
        // and above 0.65.
        Assert.InRange(min, 0f, 0.35f);
        Assert.InRange(max, 0.65f, 1f);
    }
}
