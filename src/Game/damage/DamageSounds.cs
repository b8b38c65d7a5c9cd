/*
 * Builds its sound clips from formulas. The first read of a property runs Make, which feeds that
 * clip's formula the time and a smoothed noise value for each sample; later reads return the same
 * clip.
 */
using Vexlo.Platform.Audio;

namespace Vexlo.Game.damage;

/// <summary>The crash and tyre sounds, synthesised once and shared by every vehicle.</summary>
public static class DamageSounds
{
    private const int Rate = 22050;

    /// <summary>
    /// The decay is down to exp(-5.4), about 0.5%, at 0.6 s, so the clip does not end in a click.
    /// </summary>
    private static readonly Lazy<AudioClip> BangClip = new(() => Make("bang", 0.6f, 11, (t, noise) =>
        (noise * 0.8f + MathF.Sin(MathF.Tau * 70f * t) * 0.5f) * MathF.Exp(-t * 9f)));

    /// <summary>
    /// The inner 7 Hz sine swings the pitch between about 859 and 901 Hz (880 ± 3 × 7), and nothing
    /// fades it.
    /// </summary>
    private static readonly Lazy<AudioClip> SkidClip = new(() => Make("skid", 0.5f, 12, (t, noise) =>
        (MathF.Sin(MathF.Tau * 880f * t + 3f * MathF.Sin(MathF.Tau * 7f * t)) * 0.4f + noise * 0.25f)));

    private static readonly Lazy<AudioClip> SoftClip = new(() => Make("suspension_soft", 0.25f, 13, (t, noise) =>
        (MathF.Sin(MathF.Tau * 90f * t) * 0.7f + noise * 0.1f) * MathF.Exp(-t * 18f)));

    private static readonly Lazy<AudioClip> HardClip = new(() => Make("suspension_hard", 0.4f, 14, (t, noise) =>
        (MathF.Sin(MathF.Tau * 55f * t) * 0.6f + noise * 0.5f) * MathF.Exp(-t * 11f)));

    private static readonly Lazy<AudioClip> GravelClip = new(() => Make("gravel", 1f, 15, (t, noise) => noise * 0.35f));

    public static AudioClip Bang => BangClip.Value;
    public static AudioClip Skid => SkidClip.Value;
    public static AudioClip SoftSuspension => SoftClip.Value;
    public static AudioClip HardSuspension => HardClip.Value;
    public static AudioClip Gravel => GravelClip.Value;

    /// <summary>Samples of shape(time, noise) over the length; the noise is smoothed so it rumbles rather than hisses.</summary>
    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> shape)
    {
        var random = new Random(seed);
        var samples = new float[(int)(seconds * Rate)];
        float smooth = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            // Each step goes 30% of the way to a new random value between -1 and 1, so the result
            // stays in that range.
            smooth += ((float)random.NextDouble() * 2f - 1f - smooth) * 0.3f;
            // The bang's formula can reach 1.3, hence the clamp.
            samples[i] = Math.Clamp(shape(i / (float)Rate, smooth), -1f, 1f);
        }
        return new AudioClip(name, samples, Rate);
    }
}
