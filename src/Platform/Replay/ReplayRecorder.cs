using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Replay;

/// <summary>
/// Records what a scene shows, frame by frame, into a ring of the newest seconds: every mesh renderer's
/// world pose and visibility, the vertices that moved since the last frame, the sounds started and the
/// particles emitted. It reads state only and changes nothing in the scene.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>How long the ring reaches back, seconds of game time.</summary>
    public const float DefaultSeconds = 30f;

    /// <summary>What the recorder keeps of a component between frames; unseen for a frame means gone.</summary>
    private abstract class Watched
    {
        public int Stamp;
    }

    private sealed class Seen : Watched
    {
        public ReplayTrack? Track;
        public Mesh Mesh = null!;
        public int Version;
        public int TopologyVersion;
    }

    private sealed class Heard : Watched
    {
        public int Starts;
    }

    private sealed class Emitting : Watched
    {
        public int Emitter;
        public long Emitted;
    }

    private readonly Dictionary<MeshRenderer, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Heard> _heard = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ParticleSystem, Emitting> _emitting = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _gone = new();
    private readonly List<MeshRenderer> _hiddenNow = new();
    private readonly Func<MeshRenderer, TrackRole> _roleOf;
    private int _nextNumber;
    private int _nextTrack = 1;

    /// <param name="roleOf">What a renderer's track means to the replay, asked once when it first shows.</param>
    public ReplayRecorder(float seconds = DefaultSeconds, Func<MeshRenderer, TrackRole>? roleOf = null)
    {
        Recording = new ReplayRecording(seconds);
        _roleOf = roleOf ?? (_ => TrackRole.None);
    }

    public ReplayRecording Recording { get; }

    /// <summary>The track a renderer is recorded on now, if it has been seen.</summary>
    public int? TrackOf(MeshRenderer renderer) => _seen.TryGetValue(renderer, out var seen) ? seen.Track?.Id : null;

    /// <summary>Records the scene as it stands now as the next frame, from its registries of live components.</summary>
    public void Capture(Scene scene, float time)
    {
        int number = _nextNumber++;
        var frame = Recording.Append(number, time);
        foreach (var renderer in scene.Registry<MeshRenderer>()) Record(renderer, frame, shown: true);
        // Renderers switched off since they were last seen keep their track, drawn hidden.
        foreach (var (renderer, seen) in _seen)
            if (seen.Stamp != number && !renderer.IsDestroyed && ReferenceEquals(renderer.GameObject.Scene, scene)) _hiddenNow.Add(renderer);
        foreach (var renderer in _hiddenNow) Record(renderer, frame, shown: false);
        _hiddenNow.Clear();
        foreach (var source in scene.Registry<AudioSource>()) Listen(source, frame);
        foreach (var system in scene.Registry<ParticleSystem>()) Watch(system, frame);
        foreach (var seen in Prune(_seen, number)) seen.Track?.EndFrame = number;
        Prune(_heard, number);
        Prune(_emitting, number);
    }

    private void Record(MeshRenderer renderer, ReplayFrame frame, bool shown)
    {
        var mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null) return;
        if (!_seen.TryGetValue(renderer, out var seen))
            _seen[renderer] = seen = new Seen();
        else if (seen.Track is { } old && (!ReferenceEquals(seen.Mesh, mesh) || seen.TopologyVersion != mesh.TopologyVersion || old.Vertices.Length != mesh.VertexCount))
            old.EndFrame = frame.Number; // a new mesh is a new track
        var track = seen.Track is { EndFrame: int.MaxValue } live ? live : Begin(seen, renderer, mesh, frame.Number);
        if (seen.Version != mesh.Version) Diff(seen, track, mesh, frame);
        if (renderer.Material is { } material && (material.Color != track.Look.Color || material.Emission != track.Look.Emission))
            track.Look = track.Look with { Material = material.Name, Color = material.Color, Emission = material.Emission };
        seen.Stamp = frame.Number;
        var t = renderer.Transform;
        frame.Poses.Add(new TrackPose(track.Id, t.Position, t.Rotation, t.LossyScale, shown));
    }

    private ReplayTrack Begin(Seen seen, MeshRenderer renderer, Mesh mesh, int number)
    {
        var material = renderer.Material;
        var look = new ReplayLook(material?.Name ?? "", material?.Color ?? Color.White, material?.Emission ?? Color.Black, renderer.CastShadows);
        var track = new ReplayTrack(_nextTrack++, renderer.GameObject.Name, look, (Vector3[])mesh.Vertices.Clone(),
            (int[])mesh.Triangles.Clone(), (Vector2[])mesh.Uvs.Clone(), (Color[])mesh.Colors.Clone())
        {
            FirstFrame = number,
            Role = _roleOf(renderer),
        };
        Recording.Tracks[track.Id] = track;
        seen.Track = track;
        seen.Mesh = mesh;
        seen.Version = mesh.Version;
        seen.TopologyVersion = mesh.TopologyVersion;
        return track;
    }

    private static void Diff(Seen seen, ReplayTrack track, Mesh mesh, ReplayFrame frame)
    {
        seen.Version = mesh.Version;
        var now = mesh.Vertices;
        var kept = track.Vertices;
        int before = frame.Changes.Count;
        for (int i = 0; i < kept.Length; i++)
        {
            if (now[i] == kept[i]) continue;
            if (frame.Changes.Count == before) kept = track.Writable();
            frame.Changes.Add(VertexChange.Between(track.Id, i, kept[i], now[i]));
            kept[i] = now[i];
        }
        if ((track.Role & TrackRole.MarksCrash) != 0 && frame.Changes.Count > before) frame.Crash = true;
    }

    /// <summary>Forgets the components not met this frame (destroyed or gone), returning what was kept of them.</summary>
    private IReadOnlyList<TWatched> Prune<TKey, TWatched>(Dictionary<TKey, TWatched> kept, int number) where TKey : notnull where TWatched : Watched
    {
        List<TWatched>? dropped = null;
        foreach (var (key, watched) in kept)
            if (watched.Stamp != number) _gone.Add(key);
        foreach (TKey key in _gone)
        {
            (dropped ??= new()).Add(kept[key]);
            kept.Remove(key);
        }
        _gone.Clear();
        return dropped ?? (IReadOnlyList<TWatched>)Array.Empty<TWatched>();
    }

    private void Listen(AudioSource source, ReplayFrame frame)
    {
        if (!_heard.TryGetValue(source, out var heard))
        {
            _heard[source] = new Heard { Starts = source.Starts, Stamp = frame.Number };
            return;
        }
        heard.Stamp = frame.Number;
        if (heard.Starts == source.Starts || source.LastStarted is null) return;
        heard.Starts = source.Starts;
        frame.Sounds.Add(new SoundCue(source.Transform.Position, source.LastStarted.Name, source.Volume, source.Pitch));
    }

    private void Watch(ParticleSystem system, ReplayFrame frame)
    {
        if (!_emitting.TryGetValue(system, out var emitting))
        {
            Recording.Emitters.Add(new EmitterLook(system.StartColor, system.EndSizeFactor, system.GravityFactor));
            // Met for the first time: whatever it has in the air counts as new, so the replay shows it.
            _emitting[system] = emitting = new Emitting { Emitter = Recording.Emitters.Count - 1 };
        }
        emitting.Stamp = frame.Number;
        long fresh = system.Emitted - emitting.Emitted;
        if (fresh == 0) return;
        emitting.Emitted = system.Emitted;
        var particles = system.Particles;
        for (int i = Math.Max(0, particles.Length - (int)Math.Min(fresh, particles.Length)); i < particles.Length; i++)
            frame.Particles.Add(new ParticleCue(emitting.Emitter, particles[i]));
    }
}
