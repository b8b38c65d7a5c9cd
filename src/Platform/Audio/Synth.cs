/*
 * Builds and shapes sounds as float arrays of mono samples, with no state kept between calls.
 * Generators such as Tone, Noise and Pulses make an array from a length in seconds, and the
 * filters, envelopes and mixers take arrays and return one, so calls nest, as BandNoise does. All
 * but Normalise leave their input untouched and return a new array. Random parts use fixed or
 * given seeds, so equal arguments give equal sound.
 */
namespace Vexlo.Platform.Audio;

/// <summary>Small building blocks for synthesising sounds at <see cref="SampleRate"/>.</summary>
public static class Synth
{
    public const int SampleRate = 22050;
    private const int Rate = SampleRate;

    /// <summary>
    /// Truncates to whole samples: 0.0001 s is 2.205, so 2 samples.
    /// </summary>
    private static int Length(float seconds) => (int)(seconds * Rate);

    public static float[] Tone(float seconds, float hz, float amp)
    {
        var s = new float[Length(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return s;
    }

    /// <summary>A tone with <paramref name="count"/> harmonics falling off as 1/n^<paramref name="falloff"/>.</summary>
    public static float[] Harmonics(float seconds, float hz, int count, float falloff)
    {
        var s = new float[Length(seconds)];
        // Each harmonic gets its own phase, so their crests do not all line up at sample 0; the
        // sum is not normalised and can pass 1.
        var rng = new Random(1);
        for (int n = 1; n <= count; n++)
        {
            float amp = 1f / MathF.Pow(n, falloff);
            float phase = (float)rng.NextDouble() * 2 * MathF.PI;
            for (int i = 0; i < s.Length; i++) s[i] += amp * MathF.Sin(2 * MathF.PI * hz * n * i / Rate + phase);
        }
        return s;
    }

    /// <summary>A tone whose pitch wobbles by <paramref name="depthHz"/> at <paramref name="rateHz"/>.</summary>
    public static float[] Vibrato(float seconds, float hz, float rateHz, float depthHz, float amp)
    {
        var s = new float[Length(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double f = hz + depthHz * Math.Sin(2 * Math.PI * rateHz * i / Rate);
            // Phase is summed step by step because the frequency changes; computing it as f times
            // elapsed time would make the pitch swing grow with time.
            phase += 2 * Math.PI * f / Rate;
            s[i] = amp * (float)Math.Sin(phase);
        }
        return s;
    }

    public static float[] Noise(float seconds, int seed)
    {
        var rng = new Random(seed);
        var s = new float[Length(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2 - 1);
        return s;
    }

    /// <summary>One-pole low pass; <paramref name="k"/> near 0 keeps only the lowest rumble.</summary>
    public static float[] LowPass(float[] s, float k)
    {
        var o = new float[s.Length];
        float y = 0;
        for (int i = 0; i < s.Length; i++) o[i] = y += k * (s[i] - y);
        // Filtering lowers the level, so the result is brought back to a peak of 1; HighPass
        // subtracts this raised signal, not the bare filter output.
        return Normalise(o, 1f);
    }

    public static float[] HighPass(float[] s, float k)
    {
        var low = LowPass(s, k);
        var o = new float[s.Length];
        for (int i = 0; i < s.Length; i++) o[i] = s[i] - low[i] * 0.9f;
        return o;
    }

    /// <summary>
    /// highK sets the upper edge and lowK the lower, since a larger k lets higher frequencies
    /// through the low pass.
    /// </summary>
    public static float[] BandNoise(float seconds, int seed, float lowK, float highK) => HighPass(LowPass(Noise(seconds, seed), highK), lowK);

    /// <summary>Short noise bursts at <paramref name="hz"/>, each lasting <paramref name="duty"/> of the period (blade slaps).</summary>
    public static float[] Pulses(float seconds, float hz, float duty, int seed)
    {
        var noise = LowPass(Noise(seconds, seed), 0.2f);
        var s = new float[noise.Length];
        float period = Rate / hz;
        for (int i = 0; i < s.Length; i++)
        {
            float phase = (i % period) / period;
            // A half sine opens and closes each burst at zero. At 10 Hz and duty 0.2 the period is
            // 2205 samples and the first 441 sound; duty 0 is silent and never divides.
            float env = phase < duty ? MathF.Sin(MathF.PI * phase / duty) : 0f;
            s[i] = noise[i] * env + 0.5f * env * MathF.Sin(2 * MathF.PI * 90 * i / Rate);
        }
        return s;
    }

    /// <summary>Amplitude modulation: 1 − depth … 1 at <paramref name="hz"/>.</summary>
    public static float[] Modulate(float[] s, float hz, float depth)
    {
        var o = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
            o[i] = s[i] * (1f - depth * 0.5f * (1f + MathF.Sin(2 * MathF.PI * hz * i / Rate)));
        return o;
    }

    /// <summary>Exponential fade with the time constant in seconds, after a 2 ms attack.</summary>
    public static float[] Decay(float[] s, float timeConstant)
    {
        var o = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The attack ramps up over about 44 samples from a silent first one, so the sound
            // starts without a click.
            o[i] = s[i] * MathF.Exp(-t / timeConstant) * MathF.Min(1f, t / 0.002f);
        }
        return o;
    }

    public static float[] Scale(float[] s, float k) => s.Select(v => v * k).ToArray();

    public static float[] Mix(params float[][] parts)
    {
        // The longest part sets the length and shorter ones end early; sums are not limited, and
        // an empty list throws.
        var o = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) o[i] += p[i];
        return o;
    }

    /// <summary>Crossfades the last <paramref name="fadeSeconds"/> into the start, so the clip loops without a click.</summary>
    public static float[] Loop(float[] s, float fadeSeconds)
    {
        // Capped at half the clip, so the head being written never overlaps the tail being read.
        int fade = Math.Min(Length(fadeSeconds), s.Length / 2);
        var o = new float[s.Length - fade];
        Array.Copy(s, o, o.Length);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            // With 1000 samples and a fade of 100, 900 remain: o[0] is s[900], the natural
            // successor of the last sample s[899], and by o[99] the head has 99% of the weight.
            o[i] = s[i] * t + s[o.Length + i] * (1f - t);
        }
        return o;
    }

    public static float[] Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // Near silence is returned as it is, which avoids dividing by zero.
        if (max < 1e-9f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
