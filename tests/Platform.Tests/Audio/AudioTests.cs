/*
 * Pins down how audio sources and the mixer behave without a sound card. A helper puts one source
 * in a scene; tests then advance game time through the host, render samples through a mixer into a
 * float buffer, or do both. Whether a clip is still playing is decided by game time, while the
 * mixer decides what is heard: position in the clip, distance gain, volume and pan. Buffers hold
 * interleaved left and right samples, so 200 floats at rate 1000 are 0.1 seconds.
 */
using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The samples are a constant 0.5, so the rendered level does not depend on the position in the
    /// clip and expected loudness can be worked out by hand.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000) => new("test", Enumerable.Repeat(0.5f, (int)(seconds * rate)).ToArray(), rate);

    /// <summary>
    /// The setup callback runs while the scene is loading, before the first frame, so settings such
    /// as PlayOnStart are in place when the component starts.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source) SourceAt(Vector3 position, Action<AudioSource>? setup = null)
    {
        var host = HeadlessHost.ForTests();
        AudioSource source = null!;
        host.LoadScene("s", s =>
        {
            var o = s.CreateObject("speaker");
            o.Transform.Position = position;
            source = o.AddComponent<AudioSource>();
            setup?.Invoke(source);
        });
        return (host, source);
    }

    [Fact]
    public void Play_on_start_plays_when_the_component_starts_and_stop_stops()
    {
        var (host, source) = SourceAt(Vector3.Zero, s => { s.Clip = Clip(1); s.PlayOnStart = true; });
        // PlayOnStart acts when the component starts, and that takes a frame.
        host.RunFrames(1);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        var (_, idle) = SourceAt(Vector3.Zero, s => s.Clip = Clip(1));
        Assert.False(idle.IsPlaying);
        idle.Clip = null;
        idle.Play();
        Assert.False(idle.IsPlaying); // nothing to play
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(2.5f)]
    [InlineData(7f)]
    public void Any_positive_pitch_is_kept_and_zero_negative_or_nan_are_refused(float pitch)
    {
        var (_, source) = SourceAt(Vector3.Zero);
        source.Pitch = pitch;
        Assert.Equal(pitch, source.Pitch);
        // A refused pitch raises no exception; the last good value simply stays.
        foreach (var bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            source.Pitch = bad;
            Assert.Equal(pitch, source.Pitch);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void A_clip_ends_after_its_length_divided_by_the_pitch_of_game_time(float pitch, float seconds)
    {
        var (host, source) = SourceAt(Vector3.Zero, s => { s.Clip = Clip(1); s.Pitch = pitch; });
        source.Play();
        // Time counts seconds of the clip, not of the game. At pitch 2 the run lasts 0.475 seconds
        // and covers 0.95 of the clip, so one range fits every pitch.
        host.RunSeconds(seconds * 0.95f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.93f, 0.99f);
        // This brings the total to 1.05 times the expected length, just past the end.
        host.RunSeconds(seconds * 0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_playing_source_plays_on_and_ends_by_game_time_like_the_original()
    {
        var (host, source) = SourceAt(Vector3.Zero, s => s.Clip = Clip(0.3f));
        source.Play();
        // The copy is taken while the source plays and is never told to play itself. At 0.2
        // seconds both are inside the 0.3 second clip, at 0.4 both are past it.
        var copy = Instantiator.Instantiate(source.GameObject, host.Scene, Vector3.One, System.Numerics.Quaternion.Identity).GetComponent<AudioSource>()!;
        host.RunSeconds(0.2f);
        Assert.True(copy.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(copy.IsPlaying);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 2f)]   // slow motion at half speed: the clip lasts twice as long
    [InlineData(0.25f, 4f)]
    public void Sounds_follow_the_time_scale(float timeScale, float seconds)
    {
        var (host, source) = SourceAt(Vector3.Zero, s => { s.Clip = Clip(1); });
        host.Runtime.Time.TimeScale = timeScale;
        source.Play();
        // Frames of real time: the clip's clock runs on scaled game time.
        host.RunFrames((int)(seconds * 0.95f / host.FrameTime));
        Assert.True(source.IsPlaying);
        // At half speed the two runs come to about 95 and 10 frames of 0.02 seconds, which is
        // roughly 0.95 and then 1.05 seconds of scaled time for a 1 second clip.
        host.RunFrames((int)(seconds * 0.1f / host.FrameTime));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Paused_time_holds_every_sound_where_it_is_and_nothing_is_heard()
    {
        var (_, source) = SourceAt(Vector3.Zero, s => { s.Clip = Clip(1); s.Loop = true; });
        source.Play();
        var mixer = new AudioMixer(1000);
        mixer.Mix(new float[200], new[] { source }, new Listener(Vector3.Zero, Vector3.UnitX));
        float at = source.Time;
        // The mixer has a time scale of its own. No frame is run in this test, so the hold comes
        // from the mixer and not from the host's clock.
        mixer.TimeScale = 0f;
        var buffer = new float[2000];
        mixer.Mix(buffer, new[] { source }, new Listener(Vector3.Zero, Vector3.UnitX));
        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.Equal(at, source.Time);
        mixer.TimeScale = 1f;
        mixer.Mix(buffer, new[] { source }, new Listener(Vector3.Zero, Vector3.UnitX));
        Assert.Contains(buffer, s => s != 0f);                // it carries on where it was held
    }

    [Fact]
    public void A_looping_clip_keeps_playing()
    {
        var (host, source) = SourceAt(Vector3.Zero, s => { s.Clip = Clip(0.1f); s.Loop = true; });
        source.Play();
        // Two seconds are twenty lengths of the clip.
        host.RunSeconds(2f);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Game logic asks whether a sound still plays (a suspension thump decides the next one), so the
    /// answer must follow game time alone: the same run with a sound card that drains nothing, one
    /// that drains ten times as fast, or none at all, sees the clip end on the same step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    public void A_clip_ends_on_the_same_step_however_much_the_sound_card_renders(int buffersPerStep)
    {
        var (host, source) = SourceAt(Vector3.Zero, s => s.Clip = Clip(0.49f));
        var mixer = new AudioMixer(1000);
        var buffer = new float[200];
        source.Play();
        // The one-shot sounds over the main clip on the same source, and its end is tracked
        // separately.
        source.PlayOneShot(Clip(0.29f));
        int steps = 0, oneShotSteps = 0;
        // The cap of 100 steps ends the loop with a failed assertion, not a hang, if the clip
        // never finishes.
        while (source.IsPlaying && steps < 100)
        {
            // Each mix renders 0.1 seconds of sound, so ten of them ask for a full second per 0.02
            // second step. None of that may bring the clip's end closer.
            for (int i = 0; i < buffersPerStep; i++) mixer.Mix(buffer, new[] { source }, new Listener(Vector3.Zero, Vector3.UnitX));
            host.RunFrame();
            steps++;
            // Keeps the last step after which the one-shot was still sounding.
            if (source.IsPlayingOneShot) oneShotSteps = steps;
        }
        // After 24 steps 0.48 seconds have passed and the clip still plays; the 25th step reaches
        // 0.50.
        Assert.Equal(25, steps); // 0.49 s in steps of 0.02 s
        Assert.Equal(14, oneShotSteps); // 0.29 s: still sounding after the 14th step, done after the 15th
    }

    [Fact]
    public void The_mixer_renders_the_clip_where_game_time_has_it_once_the_card_drifts_away()
    {
        // A ramp: each sample's value is its position in the clip, so the mix shows where it plays from.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1000);
        var (host, source) = SourceAt(Vector3.Zero, s => { s.Clip = ramp; s.SpatialBlend = 0f; });
        var mixer = new AudioMixer(1000) { MasterVolume = 1f };
        source.Play();
        host.RunSeconds(0.6f); // the card rendered nothing all this time

        var buffer = new float[2];
        mixer.Mix(buffer, new[] { source }, new Listener(Vector3.Zero, Vector3.UnitX));
        // Dividing by √½ undoes the centre pan and gives back the ramp value, so about 0.6 means
        // that rendering began at 0.6 seconds and not at the start of the clip.
        Assert.InRange(buffer[0] / MathF.Sqrt(0.5f), 0.59f, 0.61f); // centred: each ear gets √½ of it
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(10f, 0.5f)]
    [InlineData(20f, 0.25f)]
    [InlineData(1000f, 0f)]
    public void Loudness_falls_with_distance_beyond_the_near_range(float distance, float gain)
    {
        // Inside the near range of 5 the gain is 1, and beyond it 5 / distance: 5 / 10 = 0.5, 5 /
        // 20 = 0.25. At 1000 that would still give 0.005, but the maximum distance of 300 has
        // silenced it.
        var (_, source) = SourceAt(new Vector3(0, 0, distance), s => { s.MinDistance = 5; s.MaxDistance = 300; });
        Assert.Equal(gain, AudioMixer.DistanceGain(source, Vector3.Zero), 3);
        // With no spatial blend the distance stops counting, even at 1000.
        source.SpatialBlend = 0;
        Assert.Equal(1f, AudioMixer.DistanceGain(source, Vector3.Zero));
    }

    [Fact]
    public void Volume_scales_and_side_pans_what_is_heard()
    {
        var (_, right) = SourceAt(new Vector3(3, 0, 0), s => { s.Clip = Clip(1); s.Loop = true; s.Volume = 0.5f; });
        right.Play();
        var buffer = new float[200];
        var mixer = new AudioMixer(1000) { MasterVolume = 1f };
        mixer.Mix(buffer, new[] { right }, new Listener(Vector3.Zero, Vector3.UnitX));
        // Samples 100 and 101 are the left and right halves of the same frame, so they can be
        // compared and their powers added.
        float left = buffer[100], rightChannel = buffer[101];
        Assert.True(rightChannel > left, "a source on the right is louder in the right ear");
        Assert.InRange(left * left + rightChannel * rightChannel, 0.0625f * 0.99f, 0.0625f * 1.01f); // (0.5 × 0.5)²: power kept across the pan
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_end_by_themselves()
    {
        var (host, source) = SourceAt(Vector3.Zero);
        source.PlayOneShot(Clip(0.1f));
        Assert.True(source.IsPlayingOneShot);
        host.RunSeconds(0.2f);
        Assert.False(source.IsPlayingOneShot);
        // A one-shot does not count as playing; IsPlaying speaks only for the source's main clip.
        Assert.False(source.IsPlaying);
    }
}
