using Vexlo.Platform.Audio;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.Content.Sounds;

/// <summary>
/// The game's one sound catalogue, synthesised once on first use and found by name: "engine", "turbo", "wind",
/// "gear", "brake", "skid", "crash" (also "impact"), "scrape", "thump_soft", "thump_hard", "burst", "beeper",
/// "offroad", "rotor", "propeller", "turbine", "cannon", "glass", "click". Loops ("engine",
/// "turbo", "wind", "brake", "skid", "scrape", "beeper", "offroad", "rotor", "propeller", "turbine")
/// join seamlessly end to start.
/// </summary>
public static class GameSounds
{
    private const int SampleRate = Synth.SampleRate;

    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(Synthesise, isThreadSafe: true);

    public static IReadOnlyCollection<string> Names => Clips.Value.Keys;

    /// <summary>The clip of that name; throws with the known names for a name that is not one of them.</summary>
    public static AudioClip Get(string name) =>
        Clips.Value.TryGetValue(name, out var clip)
            ? clip
            : throw new KeyNotFoundException($"No sound is named '{name}'; the sounds are: {string.Join(", ", Clips.Value.Keys)}.");

    public static bool Contains(string name) => Clips.Value.ContainsKey(name);

    /// <summary>Synthesises every clip now (the window does it at start-up rather than on the first sound).</summary>
    public static void Prepare() => _ = Clips.Value;

    private static Dictionary<string, AudioClip> Synthesise()
    {
        var clips = new Dictionary<string, AudioClip>();
        void Add(string name, float[] samples) => clips[name] = new AudioClip(name, Synth.Normalise(samples, 0.9f), SampleRate);

        Add("engine", Engine());
        Add("turbo", Synth.Loop(Synth.Mix(Synth.Tone(1.0f, 1800, 0.6f), Synth.Tone(1.0f, 3600, 0.15f), Synth.Scale(Synth.HighPass(Synth.Noise(1.0f, 11), 0.2f), 0.15f)), 0.05f));
        Add("wind", Synth.Loop(Synth.Modulate(Synth.LowPass(Synth.Noise(2.0f, 12), 0.04f), 0.5f, 0.35f), 0.3f));
        Add("gear", Synth.Decay(Synth.Mix(Synth.HighPass(Synth.Noise(0.08f, 13), 0.5f), Synth.Tone(0.08f, 900, 0.5f)), 0.012f));
        Add("brake", Synth.Loop(Synth.Vibrato(1.0f, 3100, 6, 40, 0.8f), 0.05f));
        Add("skid", Synth.Loop(Synth.Mix(Synth.Modulate(Synth.BandNoise(1.0f, 14, 0.08f, 0.25f), 9, 0.3f), Synth.Vibrato(1.0f, 1150, 5, 30, 0.25f)), 0.08f));
        Add("crash", Synth.Decay(Synth.Mix(Synth.Noise(0.9f, 15), Synth.Tone(0.9f, 55, 1.2f), Synth.LowPass(Synth.Noise(0.9f, 16), 0.05f)), 0.18f));
        Add("scrape", Synth.Loop(Synth.Modulate(Synth.BandNoise(1.0f, 17, 0.15f, 0.45f), 23, 0.5f), 0.06f));
        Add("thump_soft", Synth.Decay(Synth.Mix(Synth.Tone(0.25f, 70, 1f), Synth.LowPass(Synth.Noise(0.25f, 18), 0.06f)), 0.05f));
        Add("thump_hard", Synth.Decay(Synth.Mix(Synth.Tone(0.45f, 55, 1f), Synth.Tone(0.45f, 110, 0.4f), Synth.LowPass(Synth.Noise(0.45f, 19), 0.12f)), 0.1f));
        Add("burst", Synth.Decay(Synth.Mix(Synth.Noise(0.4f, 20), Synth.Tone(0.4f, 90, 0.6f)), 0.06f));
        Add("beeper", Beeper());
        Add("offroad", Synth.Loop(Synth.Modulate(Synth.LowPass(Synth.Noise(1.0f, 21), 0.02f), 7, 0.6f), 0.1f));
        Add("rotor", Synth.Loop(Synth.Pulses(1.0f, 18, 0.35f, 22), 0.02f));
        Add("propeller", Synth.Loop(Synth.Mix(Synth.Harmonics(1.0f, 80, 8, 0.9f), Synth.Scale(Synth.Pulses(1.0f, 40, 0.3f, 23), 0.3f)), 0.03f));
        Add("turbine", Synth.Loop(Synth.Mix(Synth.Tone(1.0f, 4000, 0.3f), Synth.Tone(1.0f, 2000, 0.2f), Synth.LowPass(Synth.Noise(1.0f, 24), 0.15f)), 0.05f));
        Add("cannon", Synth.Decay(Synth.Mix(Synth.Noise(1.2f, 25), Synth.Tone(1.2f, 45, 1.5f), Synth.LowPass(Synth.Noise(1.2f, 26), 0.03f)), 0.25f));
        Add("glass", Glass());
        Add("click", Synth.Decay(Synth.Tone(0.05f, 1400, 1f), 0.01f));
        clips["impact"] = clips["crash"];
        return clips;
    }

    /// <summary>A firing engine: 55 Hz with many harmonics, pulsed at half the firing rate, a little rough.</summary>
    private static float[] Engine()
    {
        var tone = Synth.Harmonics(1.0f, 55, 14, 0.8f);
        var pulsed = Synth.Modulate(tone, 27.5f, 0.45f);
        var rough = Synth.Scale(Synth.LowPass(Synth.Noise(1.0f, 10), 0.1f), 0.25f);
        return Synth.Loop(Synth.Mix(pulsed, Synth.Modulate(rough, 55, 0.8f)), 0.02f);
    }

    private static float[] Beeper()
    {
        var tone = Synth.Tone(1.0f, 1000, 1f);
        for (int i = 0; i < tone.Length; i++)
        {
            float t = i / (float)SampleRate;
            float gate = t < 0.45f ? Math.Min(1f, Math.Min(t, 0.45f - t) / 0.005f) : 0f;
            tone[i] *= gate;
        }
        return tone;
    }

    /// <summary>Many short high tinkles over a falling crash.</summary>
    private static float[] Glass()
    {
        var rng = new GameRandom(27);
        var samples = Synth.Decay(Synth.HighPass(Synth.Noise(1.0f, 28), 0.6f), 0.08f);
        for (int k = 0; k < 60; k++)
        {
            int start = (int)(Math.Pow(rng.Value, 2) * samples.Length * 0.8);
            float freq = 3000 + rng.Value * 5000;
            float amp = 0.6f * (1f - start / (float)samples.Length);
            int len = SampleRate / 12;
            for (int i = 0; i < len && start + i < samples.Length; i++)
                samples[start + i] += amp * MathF.Sin(2 * MathF.PI * freq * i / SampleRate) * MathF.Exp(-i / (SampleRate * 0.01f));
        }
        return samples;
    }
}
