using System.Numerics;

namespace Vexlo.Platform.Audio;

/// <summary>Where the sound is heard from: the active camera's position and its right-hand axis.</summary>
public readonly record struct Listener(Vector3 Position, Vector3 Right);

/// <summary>
/// Mixes the playing sources into interleaved stereo samples: each source resampled at its pitch,
/// scaled by its volume and by its distance to the listener, panned by which side it is on.
/// Plain C#: the window feeds the result to the sound card, tests read it directly. It only
/// renders: when a clip starts and ends is the scene's <see cref="AudioClock"/>'s business, and the
/// rendered position is pulled back to the clock's when the card drifts too far from game time.
/// </summary>
public sealed class AudioMixer
{
    public AudioMixer(int sampleRate = 44100) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Overall loudness, 0..1.</summary>
    public float MasterVolume { get; set; } = 0.8f;

    /// <summary>
    /// The game's time scale: sounds play at their pitch times this, so slow motion slows them too,
    /// and at 0 (paused) they hold where they are and nothing is heard, but for sources on a clock of
    /// their own (<see cref="AudioSource.OwnClock"/>), which play at their own pitch.
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How loud a source is heard at the listener (0..1 before its own volume).</summary>
    public static float DistanceGain(AudioSource source, Vector3 listener)
    {
        if (source.SpatialBlend <= 0f) return 1f;
        float d = Vector3.Distance(source.Transform.Position, listener);
        float min = MathF.Max(0.01f, source.MinDistance);
        float gain = d <= min ? 1f : min / d;
        // Fade the last fifth of the range to silence, so nothing cuts off abruptly.
        float max = MathF.Max(min, source.MaxDistance);
        float fade = Math.Clamp((max - d) / (max * 0.2f), 0f, 1f);
        gain *= fade;
        return 1f + (gain - 1f) * Math.Clamp(source.SpatialBlend, 0f, 1f);
    }

    /// <summary>At most this many sounds are rendered at once: the loudest; the rest only move on.</summary>
    public const int MaxVoices = 24;

    /// <summary>Below this gain at the listener a sound is not rendered (it still moves on).</summary>
    public const float InaudibleGain = 1e-3f;

    private readonly record struct Voice(AudioSource Source, float Gain);
    private readonly List<Voice> _voices = new();
    private static readonly Comparison<Voice> LoudestFirst = (a, b) => b.Gain.CompareTo(a.Gain);

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next stretch of sound.</summary>
    public void Mix(Span<float> stereo, IReadOnlyList<AudioSource> sources, Listener listener)
    {
        stereo.Clear();
        PickVoices(sources, listener);
        for (int v = 0; v < _voices.Count; v++)
        {
            var (source, gain) = _voices[v];
            bool heard = v < MaxVoices && gain > InaudibleGain;
            var (left, right) = heard ? Pan(source, listener, gain) : (0f, 0f);
            float pitch = source.Pitch * (source.OwnClock ? 1f : TimeScale);
            if (source.IsPlaying && source.Clip is { } clip)
            {
                double cursor = InStep(source.RenderCursor, source.Cursor, clip, source.Loop);
                if (heard) AddClip(stereo, clip, ref cursor, pitch, source.Loop, left, right);
                source.RenderCursor = cursor;
            }
            var shots = source.OneShots;
            for (int i = 0; i < shots.Count; i++)
            {
                var shot = shots[i];
                double cursor = InStep(shot.RenderCursor, shot.Cursor, shot.Clip, loop: false);
                if (heard) AddClip(stereo, shot.Clip, ref cursor, pitch, false, left * shot.Volume, right * shot.Volume);
                shot.RenderCursor = cursor;
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>The sources that sound now, loudest at the listener first.</summary>
    private void PickVoices(IReadOnlyList<AudioSource> sources, Listener listener)
    {
        _voices.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!source.IsActiveAndEnabled || source.Paused || !(source.IsPlaying || source.IsPlayingOneShot)) continue;
            if (!source.OwnClock && !(TimeScale > 0f)) continue;
            _voices.Add(new Voice(source, source.Volume * DistanceGain(source, listener.Position) * MasterVolume));
        }
        if (_voices.Count > MaxVoices) _voices.Sort(LoudestFirst);
    }

    private static (float Left, float Right) Pan(AudioSource source, Listener listener, float gain)
    {
        var toSource = source.Transform.Position - listener.Position;
        float side = toSource.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(toSource), listener.Right) : 0f;
        side *= Math.Clamp(source.SpatialBlend, 0f, 1f) * 0.7f;
        return (gain * MathF.Sqrt(0.5f * (1f - side)), gain * MathF.Sqrt(0.5f * (1f + side)));
    }

    /// <summary>Longest the rendered position may run ahead of or behind game time, in seconds.</summary>
    public const float MaxDrift = 0.25f;

    /// <summary>
    /// The rendered position, or the game's when the two have drifted apart by more than
    /// <see cref="MaxDrift"/> (a game run faster or slower than real time, a card that stalled).
    /// </summary>
    private static double InStep(double rendered, double game, AudioClip clip, bool loop)
    {
        double drift = Math.Abs(rendered - game);
        if (loop && clip.Samples.Length > 0) drift = Math.Min(drift, clip.Samples.Length - drift);
        return drift > MaxDrift * clip.SampleRate ? game : rendered;
    }

    /// <summary>Adds a clip from the cursor on; a non-looping clip adds nothing past its end.</summary>
    private void AddClip(Span<float> stereo, AudioClip clip, ref double cursor, float pitch, bool loop, float left, float right)
    {
        var samples = clip.Samples;
        int n = samples.Length;
        if (n == 0) return;
        double step = pitch * clip.SampleRate / (double)SampleRate;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (cursor >= n)
            {
                if (!loop) return;
                cursor %= n;
            }
            int i0 = (int)cursor;
            int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(cursor - i0);
            float s = samples[i0] + (samples[i1] - samples[i0]) * t;
            stereo[i] += s * left;
            stereo[i + 1] += s * right;
            cursor += step;
        }
    }
}
