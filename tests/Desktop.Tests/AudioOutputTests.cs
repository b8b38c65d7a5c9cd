/*
 * Tests that AudioOutput falls back to silence when no device opens, by handing it an openDevice
 * that returns false or throws, so the result does not hang on the machine's sound hardware.
 */
using System.Numerics;
using Vexlo.Desktop.Audio;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;

namespace Vexlo.Desktop.Tests;

public class AudioOutputTests
{
    [Fact]
    public void Without_a_sound_card_the_game_runs_silent_says_so_once_and_clips_still_end()
    {
        var host = HeadlessHost.ForTests();
        AudioSource source = null!;
        host.LoadScene("s", s =>
        {
            source = s.CreateObject("horn").AddComponent<AudioSource>();
            source.Clip = new AudioClip("click", Synth.Tone(0.05f, 1400, 1f), Synth.SampleRate);
        });
        using var capture = new LogCapture(host.Runtime.Log);
        using var output = new AudioOutput(host.Runtime.Log, openDevice: () => false);
        Assert.True(output.IsSilent);
        source.Play();
        // The clip lasts 0.05 s, so ten frames must average more than 5 ms each for it to end.
        for (int i = 0; i < 10; i++)
        {
            host.RunFrame();
            output.Update(host.Scene, new Listener(Vector3.Zero, Vector3.UnitX));
        }
        Assert.False(source.IsPlaying);
        Assert.Single(capture.Lines, l => l.Message.Contains("no audio device"));
    }

    [Fact]
    public void A_device_that_fails_to_load_counts_as_no_device()
    {
        var log = Log.Quiet();
        using var capture = new LogCapture(log);
        // The exception has to be caught inside the constructor, and logged as a single line, or
        // the test would end here.
        using var output = new AudioOutput(log, openDevice: () => throw new DllNotFoundException("libasound"));
        Assert.True(output.IsSilent);
        Assert.Single(capture.Lines);
    }
}
