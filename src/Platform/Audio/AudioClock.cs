namespace Vexlo.Platform.Audio;

/// <summary>
/// Moves every sounding clip of a scene along by game time, once per physics step, and ends the
/// clips that run out. Whether a clip is still playing is game state that physics callbacks ask
/// about, so it must not hang on the sound card: the card only renders what this clock says, and
/// a run with no card, or one whose card drains faster or slower, plays out the same.
/// </summary>
public sealed class AudioClock
{
    private readonly List<AudioSource> _sounding = new();

    /// <summary>Sources with a clip or a one-shot playing, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Sounding => _sounding;

    internal void Add(AudioSource source)
    {
        if (source.OnClock || source.OwnClock) return;
        source.OnClock = true;
        _sounding.Add(source);
    }

    public void Advance(float seconds)
    {
        int kept = 0;
        for (int i = 0; i < _sounding.Count; i++)
        {
            var source = _sounding[i];
            if (!source.IsDestroyed && (source.Paused || source.Advance(seconds))) _sounding[kept++] = source;
            else source.OnClock = false;
        }
        _sounding.RemoveRange(kept, _sounding.Count - kept);
    }
}
