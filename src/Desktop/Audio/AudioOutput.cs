using Raylib_cs;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;

namespace Vexlo.Desktop.Audio;

/// <summary>
/// Plays the scene's audio sources on the sound card through one stereo stream that our mixer
/// fills. With no sound card the game runs silent, and says so once in the log.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    private const int FramesPerBuffer = 1024;

    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private AudioStream _stream;

    /// <summary>Opens the sound card with <paramref name="openDevice"/> (raylib's by default); false from it means silent.</summary>
    public AudioOutput(Log log, Func<bool>? openDevice = null)
    {
        bool ready;
        try
        {
            ready = (openDevice ?? OpenRaylibDevice)();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            ready = false;
        }
        if (!ready)
        {
            log.Warning("no audio device: the game runs silent");
            return;
        }
        IsSilent = false;
        if (openDevice is not null) return;
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
    }

    private readonly bool _streaming;

    public bool IsSilent { get; } = true;

    private static bool OpenRaylibDevice()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>
    /// Feeds the sound card what it has room for. Clips start, end and loop by the scene's audio
    /// clock, so a silent game (no card) plays out exactly as one with sound.
    /// </summary>
    public void Update(Scene? scene, Listener listener, float timeScale = 1f, float masterVolume = HostControl.DefaultMasterVolume)
    {
        if (scene is null || !_streaming) return;
        _mixer.TimeScale = timeScale;
        _mixer.MasterVolume = masterVolume;
        var sources = scene.Registry<AudioSource>();
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            _mixer.Mix(_buffer, sources, listener);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, FramesPerBuffer);
        }
    }

    public void Dispose()
    {
        if (!_streaming) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
