/*
 * Checks the mixer's voice limit, and that a source left unheard keeps its place in game time. The
 * scene holds more looping sources than the mixer has voices, each louder than the one before,
 * plus one short clip far away. One mix shows which voices were summed; running the host then
 * shows that the distant clip still ends.
 */
using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Audio;

public class AudioVoicesTests
{
    private const int Rate = 1000;
    private static readonly Listener AtOrigin = new(Vector3.Zero, Vector3.UnitX);

    private static AudioClip Steady(float seconds) => new("steady", Enumerable.Repeat(0.5f, (int)(seconds * Rate)).ToArray(), Rate);

    [Fact]
    public void Only_the_loudest_voices_are_heard_and_a_clip_out_of_earshot_still_runs_out_on_time()
    {
        var host = HeadlessHost.ForTests();
        var sources = new List<AudioSource>();
        AudioSource distant = null!;
        host.LoadScene("s", s =>
        {
            // Six sources more than there are voices, with volume rising by 0.002 each, so the
            // first six are the quietest and must be the ones left out.
            for (int i = 0; i < AudioMixer.MaxVoices + 6; i++)
            {
                var engine = s.CreateObject($"engine {i}").AddComponent<AudioSource>();
                (engine.Clip, engine.Loop, engine.SpatialBlend, engine.Volume) = (Steady(1), true, 0f, 0.002f * (i + 1));
                sources.Add(engine);
            }
            var far = s.CreateObject("horn far away");
            far.Transform.Position = new Vector3(0, 0, 5000);
            distant = far.AddComponent<AudioSource>();
            distant.Clip = Steady(0.5f);
        });
        host.RunFrames(1);
        foreach (var s in sources) s.Play();
        distant.Play();
        var mixer = new AudioMixer(Rate);
        var all = host.Scene.Registry<AudioSource>();

        var buffer = new float[2 * 100];
        mixer.Mix(buffer, all, AtOrigin);
        float loudest = sources.Select(s => s.Volume).OrderDescending().Take(AudioMixer.MaxVoices).Sum();
        // The voices play the same constant sample, so their sum is simply 0.5 × master volume ×
        // √½ for the centre pan × the summed volumes. A wrongly chosen voice would change that
        // total.
        Assert.Equal(0.5f * mixer.MasterVolume * MathF.Sqrt(0.5f) * loudest, buffer[0], 4);

        host.RunSeconds(0.6f);
        Assert.False(distant.IsPlaying); // 0.6 s of game time: the 0.5 s clip ended though no one heard it
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }
}
