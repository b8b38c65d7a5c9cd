using Vexlo.Platform.Core;

namespace Vexlo.Platform.Audio;

/// <summary>
/// A sound at its object: the state the window's audio mixer plays. Pitch is any positive factor
/// (2 plays an octave up and twice as fast); the volume falls with distance to the listener
/// from <see cref="MinDistance"/> on, and is silent past <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new();
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    /// <summary>Playback speed factor; zero or less, or not a number, is kept out (the last good value stays).</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (value > 0f && float.IsFinite(value)) _pitch = value; }
    }

    /// <summary>1 places the sound in the world (distance and side); 0 plays it flat, as for menu clicks.</summary>
    public float SpatialBlend { get; set; } = 1f;
    public float MinDistance { get; set; } = 5f;
    public float MaxDistance { get; set; } = 300f;

    /// <summary>Seconds into the clip the playback has reached.</summary>
    public float Time => Clip is null ? 0f : (float)(Cursor / Clip.SampleRate);

    /// <summary>Playback position in clip samples, advanced by the mixer.</summary>
    internal double Cursor { get; set; }

    internal List<OneShot> OneShots => _oneShots;

    /// <summary>Counts every start of a sound here (a play from silence or a one-shot), for the replay recorder.</summary>
    internal int Starts { get; private set; }

    /// <summary>The clip of the latest start.</summary>
    internal AudioClip? LastStarted { get; private set; }

    /// <summary>True while a one-shot started with <see cref="PlayOneShot"/> still sounds.</summary>
    public bool IsPlayingOneShot => _oneShots.Count > 0;

    /// <summary>Plays the clip from the start (from where it is if it is playing already).</summary>
    public void Play()
    {
        if (!IsPlaying && Clip is not null) CountStart(Clip);
        if (!IsPlaying) Cursor = 0;
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        IsPlaying = false;
        Cursor = 0;
    }

    /// <summary>Plays a clip once over whatever else plays, at this source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        _oneShots.Add(new OneShot(clip, volumeScale));
        CountStart(clip);
    }

    private void CountStart(AudioClip clip)
    {
        Starts++;
        LastStarted = clip;
    }

    protected override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled()
    {
        IsPlaying = false;
        _oneShots.Clear();
    }

    /// <summary>The clip ran out (not looping): the mixer stops the source.</summary>
    internal void Finished()
    {
        IsPlaying = false;
        Cursor = 0;
    }

    internal sealed class OneShot(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public double Cursor { get; set; }
    }
}
