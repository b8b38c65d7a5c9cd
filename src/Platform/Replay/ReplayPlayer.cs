using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Replay;

/// <summary>
/// Shows a recording in a scene: stand-in objects draw each recorded track as it was at the current
/// frame, while the scene's own renderers and emitters are switched off (and switched back exactly as
/// they were on <see cref="Close"/>); the scene's own sounds are paused meanwhile, and the recorded
/// ones play on voices of the replay's own, at its speed. Seeking costs the vertex changes between the two frames, either way.
/// </summary>
public sealed class ReplayPlayer
{
    /// <summary>Stand-in sound sources, reused round the ring, so overlapping sounds each keep their place.</summary>
    private const int Voices = 8;

    /// <summary>Name of the object holding the stand-ins.</summary>
    public const string RootName = "replayview";

    private readonly Scene _scene;
    private readonly Dictionary<int, Proxy> _proxies = new();
    private readonly List<ParticleSystem> _emitters = new();
    private readonly List<(Component Component, bool Enabled)> _hidden = new();
    private readonly List<(AudioSource Source, bool Paused)> _hushed = new();
    private readonly float[] _voicePitch = new float[Voices];
    private float _speed = 1f;
    private bool _held;
    private readonly HashSet<Proxy> _dirty = new();
    private readonly AudioSource[] _voices = new AudioSource[Voices];
    private readonly Func<string, AudioClip?> _clips;
    private readonly float _longestParticle;
    private readonly ReplayPoses _poses;
    private int _nextVoice;

    private sealed class Proxy(GameObject obj, Mesh mesh)
    {
        public GameObject Object { get; } = obj;
        public Mesh Mesh { get; } = mesh;
    }

    public ReplayPlayer(Scene scene, ReplayRecording recording, Func<string, AudioClip?>? clips = null)
    {
        if (recording.Count == 0) throw new ArgumentException("nothing recorded yet", nameof(recording));
        _scene = scene;
        Recording = recording;
        _clips = clips ?? (_ => null);
        HideLive();
        Root = scene.CreateObject(RootName);
        foreach (var track in recording.Tracks.Values) _proxies[track.Id] = Build(track);
        foreach (var look in recording.Emitters) _emitters.Add(Emitter(look));
        for (int i = 0; i < Voices; i++) _voices[i] = (AudioSource)scene.CreateObject("replayvoice", Root.Transform).AddComponent(new AudioSource { OwnClock = true });
        _longestParticle = LongestParticle(recording);
        _poses = new ReplayPoses(recording);
        Frame = recording.LastNumber;
        Show(Frame);
    }

    public ReplayRecording Recording { get; }
    public GameObject Root { get; }
    /// <summary>Number of the frame shown now.</summary>
    public int Frame { get; private set; }
    public float Time => Recording.ByNumber(Frame).Time;

    /// <summary>Playback speed: the recorded sounds are heard slowed or sped up alike.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value > 0f)) return;
            _speed = value;
            for (int i = 0; i < Voices; i++) _voices[i].Pitch = _voicePitch[i] * value;
        }
    }

    /// <summary>Paused playback: the recorded sounds hold where they are.</summary>
    public bool Held
    {
        get => _held;
        set
        {
            _held = value;
            foreach (var voice in _voices) voice.Paused = value;
        }
    }

    /// <summary>The stand-in drawing a track, or null for a track the recording does not hold.</summary>
    public GameObject? StandIn(int track) => _proxies.TryGetValue(track, out var p) ? p.Object : null;

    /// <summary>The stand-in particle system of a recorded emitter.</summary>
    public ParticleSystem EmitterStandIn(int emitter) => _emitters[emitter];

    /// <summary>Jumps to the frame with this number (clamped to what the recording holds); what sounded stops.</summary>
    public void Seek(int number)
    {
        foreach (var voice in _voices) voice.Silence();
        MoveTo(number);
    }

    private void MoveTo(int number)
    {
        number = Math.Clamp(number, Recording.FirstNumber, Recording.LastNumber);
        for (int n = Frame + 1; n <= number; n++) Apply(Recording.ByNumber(n));
        for (int n = Frame; n > number; n--) Apply(Recording.ByNumber(n));
        foreach (var proxy in _dirty)
        {
            proxy.Mesh.RecalculateNormals();
            proxy.Mesh.RecalculateBounds();
        }
        _dirty.Clear();
        Frame = number;
        Show(number);
    }

    /// <summary>Moves on to a later frame as playback does, sounding what started on the way.</summary>
    public void PlayTo(int number)
    {
        int from = Frame;
        float before = Time;
        MoveTo(number);
        // Clips play on by the recording's time, heard at the replay's speed.
        foreach (var voice in _voices) voice.AdvanceOwn((Time - before) / _speed);
        for (int n = from + 1; n <= Frame; n++) Sound(Recording.ByNumber(n));
    }

    /// <summary>The first frame at or after this game time.</summary>
    public int FrameAt(float time)
    {
        int lo = 0, hi = Recording.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Recording.Frame(mid).Time < time) lo = mid + 1; else hi = mid;
        }
        return Recording.Frame(lo).Number;
    }

    /// <summary>Removes the stand-ins and switches the scene's own renderers and emitters back as they were.</summary>
    public void Close()
    {
        _scene.Runtime?.Destroy(Root);
        foreach (var (component, enabled) in _hidden) if (!component.IsDestroyed) component.Enabled = enabled;
        _hidden.Clear();
        foreach (var (source, paused) in _hushed) if (!source.IsDestroyed) source.Paused = paused;
        _hushed.Clear();
    }

    private void HideLive()
    {
        // Copied first: switching a component off takes it out of its registry.
        var live = _scene.Registry<MeshRenderer>().Cast<Component>().Concat(_scene.Registry<ParticleSystem>()).ToList();
        foreach (var c in live)
        {
            _hidden.Add((c, c.Enabled));
            c.Enabled = false;
        }
        foreach (var source in _scene.Registry<AudioSource>())
        {
            _hushed.Add((source, source.Paused));
            source.Paused = true;
        }
    }

    private Proxy Build(ReplayTrack track)
    {
        var obj = _scene.CreateObject(track.Name, Root.Transform);
        var mesh = new Mesh
        {
            Name = track.Name,
            Vertices = (Vector3[])track.Vertices.Clone(),
            Triangles = track.Triangles,
            Uvs = track.Uvs,
            Colors = track.Colors,
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Material = new Material(track.Look.Material, track.Look.Color) { Emission = track.Look.Emission };
        renderer.CastShadows = track.Look.CastShadows;
        return new Proxy(obj, mesh);
    }

    private ParticleSystem Emitter(EmitterLook look)
    {
        var system = _scene.CreateObject("replayparticles", Root.Transform).AddComponent<ParticleSystem>();
        system.StartColor = look.Color;
        system.EndSizeFactor = look.EndSizeFactor;
        system.GravityFactor = look.GravityFactor;
        system.MaxParticles = 4096;
        return system;
    }

    private static float LongestParticle(ReplayRecording recording)
    {
        float longest = 0f;
        for (int i = 0; i < recording.Count; i++)
            foreach (var cue in recording.Frame(i).Particles) longest = MathF.Max(longest, cue.Particle.Lifetime);
        return longest;
    }

    /// <summary>Toggles a frame's vertex changes: forward when the proxies stand before it, back when after.</summary>
    private void Apply(ReplayFrame frame)
    {
        var changes = frame.Changes;
        long at = changes.BitsStart;
        foreach (var run in changes.Runs)
        {
            if (_proxies.TryGetValue(run.Track, out var proxy))
            {
                var vertices = proxy.Mesh.Vertices;
                int count = Math.Min(run.Count, vertices.Length - run.First);
                for (int k = 0; k < count; k++) vertices[run.First + k] = changes.BitsAt(at + k).ApplyTo(vertices[run.First + k]);
                _dirty.Add(proxy);
            }
            at += run.Count;
        }
    }

    private void Show(int number)
    {
        _poses.MoveTo(number);
        foreach (var (id, proxy) in _proxies)
        {
            var shown = _poses.Of(id);
            if (proxy.Object.ActiveSelf != shown.HasValue) proxy.Object.SetActive(shown.HasValue);
            if (shown is not { } pose) continue;
            var t = proxy.Object.Transform;
            t.Position = pose.Position;
            t.Rotation = pose.Rotation;
            t.LocalScale = pose.Scale;
        }
        Particles(Recording.ByNumber(number));
    }

    /// <summary>Rebuilds what was in the air at the frame from the particles born in the lifetime before it.</summary>
    private void Particles(ReplayFrame at)
    {
        foreach (var system in _emitters) system.Clear();
        for (int n = at.Number; n >= Recording.FirstNumber; n--)
        {
            var frame = Recording.ByNumber(n);
            float age = at.Time - frame.Time;
            if (age >= _longestParticle) break;
            foreach (var cue in frame.Particles)
            {
                if ((uint)cue.Emitter >= (uint)_emitters.Count) continue;
                var system = _emitters[cue.Emitter];
                var p = cue.Particle;
                if (p.Age + age >= p.Lifetime) continue;
                var gravity = new Vector3(0, -9.81f * system.GravityFactor, 0);
                p.Position += p.Velocity * age + 0.5f * age * age * gravity;
                p.Velocity += gravity * age;
                p.Age += age;
                system.Add(p);
            }
        }
    }

    private void Sound(ReplayFrame frame)
    {
        foreach (var cue in frame.Sounds)
        {
            if (_clips(cue.Clip) is not { } clip) continue;
            var voice = _voices[_nextVoice];
            _voicePitch[_nextVoice] = cue.Pitch;
            _nextVoice = (_nextVoice + 1) % Voices;
            voice.Transform.Position = cue.Position;
            voice.Pitch = cue.Pitch * _speed;
            voice.Volume = cue.Volume;
            voice.PlayOneShot(clip);
        }
    }
}
