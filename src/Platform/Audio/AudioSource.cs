using Vexlo.Platform.Core;

namespace Vexlo.Platform.Audio;

/// <summary>A sound at its object: the state the window's audio mixer plays.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    public float Pitch { get; set; } = 1f;
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip clip) { }
}
