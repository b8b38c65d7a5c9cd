using Vexlo.Platform.Audio;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The drivetrain's sound clips, synthesised once and shared by every vehicle: an engine note and a
/// turbo whine that the engine pitches, wind noise, the reversing beep and the gear-change clunk.
/// </summary>
public static class DrivetrainSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> EngineClip = new(() => Loop("engine", 1f, t =>
        0.5f * MathF.Sin(Tau * 110f * t) + 0.3f * MathF.Sin(Tau * 220f * t) + 0.2f * Saw(55f * t)));

    private static readonly Lazy<AudioClip> TurboClip = new(() => Loop("turbo", 1f, t =>
        0.25f * MathF.Sin(Tau * 1760f * t) + 0.1f * MathF.Sin(Tau * 2640f * t)));

    private static readonly Lazy<AudioClip> WindClip = new(() => Noise("wind", 2f, 0.98f, 0.5f));

    private static readonly Lazy<AudioClip> ReverseClip = new(() => Loop("reverse", 1f, t =>
        (t % 1f) < 0.5f ? 0.4f * MathF.Sin(Tau * 1000f * t) : 0f));

    private static readonly Lazy<AudioClip> GearClip = new(() => Loop("gearchange", 0.15f, t =>
        MathF.Exp(-t * 30f) * (0.6f * MathF.Sin(Tau * 90f * t) + 0.3f * Saw(180f * t))));

    private const float Tau = MathF.PI * 2f;

    public static AudioClip Engine => EngineClip.Value;
    public static AudioClip Turbo => TurboClip.Value;
    public static AudioClip Wind => WindClip.Value;
    public static AudioClip Reverse => ReverseClip.Value;
    public static AudioClip GearChange => GearClip.Value;

    private static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    private static AudioClip Loop(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = wave(i / (float)Rate);
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>Low-passed noise from a fixed seed, so every run sounds the same.</summary>
    private static AudioClip Noise(string name, float seconds, float smoothing, float gain)
    {
        var random = new Random(7);
        var samples = new float[(int)(seconds * Rate)];
        float value = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            value = value * smoothing + (float)(random.NextDouble() * 2.0 - 1.0) * (1f - smoothing);
            samples[i] = value * gain * 8f;
        }
        return new AudioClip(name, samples, Rate);
    }
}
