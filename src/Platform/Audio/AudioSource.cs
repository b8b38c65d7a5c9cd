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

    /// <summary>
    /// Held where it is: not heard and not moved on, its clip and one-shots kept, so it sounds on from
    /// the same place once unpaused (a scene set aside while a replay plays).
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// Moved on by its owner (<see cref="AdvanceOwn"/>) instead of the scene's clock, and heard at its own
    /// pitch whatever the game's time scale: the sounds of a replay shown while play stands still.
    /// </summary>
    public bool OwnClock { get; init; }

    /// <summary>Seconds into the clip the playback has reached, by game time.</summary>
    public float Time => Clip is null ? 0f : (float)(Cursor / Clip.SampleRate);

    /// <summary>Playback position in clip samples, advanced by the scene's <see cref="AudioClock"/>.</summary>
    internal double Cursor { get; set; }

    /// <summary>Where the mixer has rendered the clip to, in clip samples; it never decides when the clip ends.</summary>
    internal double RenderCursor { get; set; }

    /// <summary>True while the scene's audio clock carries this source.</summary>
    internal bool OnClock { get; set; }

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
        if (!IsPlaying) Cursor = RenderCursor = 0;
        IsPlaying = Clip is not null;
        if (IsPlaying) GameObject.Scene?.Audio.Add(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Cursor = RenderCursor = 0;
    }

    /// <summary>Plays a clip once over whatever else plays, at this source's pitch and volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        _oneShots.Add(new OneShot(clip, volumeScale));
        GameObject.Scene?.Audio.Add(this);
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
        else if (IsPlaying || _oneShots.Count > 0) GameObject.Scene?.Audio.Add(this); // a copy of a sounding source
    }

    protected override void OnCopied(Component source) => OnClock = false;

    protected override void OnDisabled()
    {
        IsPlaying = false;
        _oneShots.Clear();
    }

    /// <summary>
    /// Moves the clip and the one-shots on by this much game time at the current pitch; a clip that
    /// runs out stops (a looping one wraps). False once nothing of this source sounds any more.
    /// </summary>
    internal bool Advance(float seconds)
    {
        if (IsPlaying && Clip is { } clip)
        {
            Cursor += seconds * _pitch * (double)clip.SampleRate;
            int n = clip.Samples.Length;
            if (Cursor >= n)
            {
                if (Loop && n > 0) Cursor %= n;
                else Stop();
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Cursor += seconds * _pitch * (double)shot.Clip.SampleRate;
            if (shot.Cursor >= shot.Clip.Samples.Length) _oneShots.RemoveAt(i);
        }
        return IsPlaying || _oneShots.Count > 0;
    }

    /// <summary>Moves an <see cref="OwnClock"/> source on by this much of its owner's time.</summary>
    public void AdvanceOwn(float seconds)
    {
        if (OwnClock && !Paused) Advance(seconds);
    }

    /// <summary>Ends whatever sounds here at once, clip and one-shots.</summary>
    public void Silence()
    {
        Stop();
        _oneShots.Clear();
    }

    internal sealed class OneShot(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;

        /// <summary>Game-time position, as <see cref="AudioSource.Cursor"/>.</summary>
        public double Cursor { get; set; }

        /// <summary>Rendered position, as <see cref="AudioSource.RenderCursor"/>.</summary>
        public double RenderCursor { get; set; }
    }
}
