/*
 * Hashes the four lattice corners around a point through a fixed-seed shuffled table, then blends
 * their gradient contributions into one value.
 */
namespace Vexlo.Platform.Maths;

/// <summary>Two-dimensional gradient noise, smooth in both coordinates, with values in about 0..1.</summary>
public static class PerlinNoise
{
    private static readonly int[] Permutation = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var p = new int[512];
        var rng = new Random(1337);
        var basis = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).ToArray();
        // The 256 shuffled values repeat, so the largest index Sample forms, 255 + 255 + 1 = 511,
        // needs no wrap.
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    public static float Sample(float x, float y)
    {
        // Masking the floor wraps negatives too: x = -0.25 gives cell 255 with xf 0.75, and the
        // pattern repeats every 256 units.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = Permutation[Permutation[xi] + yi], ab = Permutation[Permutation[xi] + yi + 1];
        int ba = Permutation[Permutation[xi + 1] + yi], bb = Permutation[Permutation[xi + 1] + yi + 1];
        float x1 = Lerp(Gradient(aa, xf, yf), Gradient(ba, xf - 1, yf), u);
        float x2 = Lerp(Gradient(ab, xf, yf - 1), Gradient(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // about −0.71..0.71
        return Values.Clamp01(n * 0.7071f + 0.5f);
    }

    /// <summary>
    /// The slope is zero at 0 and 1, so neighbouring cells meet without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
}
