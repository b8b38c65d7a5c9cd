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

    private sealed class Seen(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public ReplayTrack? Track;
        public Mesh Mesh = null!;
        public MeshFilter? Filter;
        public int Version;
        public int TopologyVersion;
        /// <summary>The pose last recorded, and the transform's pose version it was read at.</summary>
        public TrackPose Pose;
        public long PoseVersion = -1;
    }

    private sealed class Heard(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public int Starts = source.Starts;
        /// <summary>Number of the last frame it was listened to in.</summary>
        public int Frame = -1;
    }

    private sealed class Emitting(ParticleSystem system, int emitter)
    {
        public readonly ParticleSystem System = system;
        public readonly int Emitter = emitter;
        public long Emitted;
    }

    private readonly Watchlist<MeshRenderer, Seen> _seen = new(r => new Seen(r));
    private readonly Watchlist<AudioSource, Heard> _heard = new(s => new Heard(s));
    private readonly Watchlist<ParticleSystem, Emitting> _emitting;
    private readonly Func<MeshRenderer, TrackRole> _roleOf;
    private int _nextNumber;
    private int _nextTrack = 1;
    /// <summary>Poses a frame may hold that the ring has room for, for a full ring.</summary>
    private int _posesReserved = -1;

    /// <param name="roleOf">What a renderer's track means to the replay, asked once when it first shows.</param>
    public ReplayRecorder(float seconds = DefaultSeconds, Func<MeshRenderer, TrackRole>? roleOf = null)
    {
        Recording = new ReplayRecording(seconds);
        _roleOf = roleOf ?? (_ => TrackRole.None);
        _emitting = new(MeetEmitter);
    }

    public ReplayRecording Recording { get; }

    /// <summary>The track a renderer is recorded on now, if it has been seen.</summary>
    public int? TrackOf(MeshRenderer renderer) => _seen.Of(renderer)?.Track?.Id;

    /// <summary>Records the scene as it stands now as the next frame, from its registries of live components.</summary>
    public void Capture(Scene scene, float time)
    {
        // A paused game shows what it showed: its frames would only fill the ring with copies.
        if (Recording.Count > 0 && time <= Recording.Frame(Recording.Count - 1).Time) return;
        int number = _nextNumber++;
        var frame = Recording.Append(number, time);
        // Renderers switched off keep their track, hidden: the frame holds no pose for them, and a change
        // of their vertices waits until they show again.
        foreach (var seen in _seen.Live(scene)) Record(seen, frame);
        foreach (var seen in _seen.Forgotten) End(seen, number);
        foreach (var heard in _heard.Live(scene)) Listen(heard, frame);
        foreach (var emitting in _emitting.Live(scene)) Watch(emitting, frame);
        if (Recording.Count > 1 && frame.Poses.Count > _posesReserved) ReserveRing(frame.Poses.Count);
    }

    /// <summary>
    /// The poses of a whole ring of frames as big as this one get their room at once (with a margin for
    /// what comes into view later), so filling the ring allocates nothing frame by frame; it happens on
    /// the second frame (on the first a scene still shows what its components hide when they start) and
    /// again only when the scene outgrows the margin (a row of cars spawned).
    /// Vertex changes come in bursts (a crash) and take room as they come.
    /// </summary>
    private void ReserveRing(int poses)
    {
        const float Margin = 1.1f;
        _posesReserved = (int)(poses * Margin);
        Recording.Reserve(Recording.MaxFrames, _posesReserved);
    }

    private void End(Seen seen, int number)
    {
        if (seen.Track is { } track) Recording.End(track, number);
        seen.Track = null;
    }

    private void Record(Seen seen, ReplayFrame frame)
    {
        var renderer = seen.Renderer;
        if (seen.Filter is not { IsDestroyed: false }) seen.Filter = renderer.GetComponent<MeshFilter>();
        var mesh = seen.Filter?.Mesh;
        if (mesh is null)
        {
            End(seen, frame.Number);
            return;
        }
        if (seen.Track is { } old && (!ReferenceEquals(seen.Mesh, mesh) || seen.TopologyVersion != mesh.TopologyVersion || old.Vertices.Length != mesh.VertexCount))
            End(seen, frame.Number); // a new mesh is a new track
        var track = seen.Track ?? Begin(seen, renderer, mesh, frame.Number);
        if (seen.Version != mesh.Version) Diff(seen, track, mesh, frame);
        if (renderer.Material is { } material && (material.Color != track.Look.Color || material.Emission != track.Look.Emission))
            track.Look = track.Look with { Material = material.Name, Color = material.Color, Emission = material.Emission };
        // Most of a scene stands still from frame to frame: its pose is read again only once it has moved.
        var t = renderer.Transform;
        long poseVersion = t.PoseVersion;
        if (poseVersion != seen.PoseVersion || seen.Pose.Track != track.Id)
        {
            seen.Pose = new TrackPose(track.Id, t.Position, t.Rotation, t.LossyScale, true);
            seen.PoseVersion = poseVersion;
        }
        frame.Add(seen.Pose);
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

    /// <summary>A gap of unmoved vertices this short stays inside a run: it costs no more than starting a new one.</summary>
    private const int GapKeptInRun = 1;

    private static void Diff(Seen seen, ReplayTrack track, Mesh mesh, ReplayFrame frame)
    {
        seen.Version = mesh.Version;
        var now = mesh.Vertices;
        var kept = track.Vertices;
        bool moved = false;
        var room = Span<VertexBits>.Empty;
        int used = 0, first = -1, end = -1;
        for (int i = 0; i < kept.Length; i++)
        {
            if (now[i] == kept[i]) continue;
            if (!moved) kept = track.Writable();
            moved = true;
            if (first >= 0 && i - end > GapKeptInRun)
            {
                frame.Add(new VertexRun(track.Id, first, end - first));
                first = -1;
            }
            if (first < 0) first = end = i;
            for (; end <= i; end++)
            {
                if (used == room.Length)
                {
                    frame.CommitBits(used);
                    room = frame.BitsRoom();
                    used = 0;
                }
                room[used++] = end == i ? VertexBits.Between(kept[i], now[i]) : default;
            }
            kept[i] = now[i];
        }
        frame.CommitBits(used);
        if (first >= 0) frame.Add(new VertexRun(track.Id, first, end - first));
        if ((track.Role & TrackRole.MarksCrash) != 0 && moved) frame.Crash = true;
    }

    private static void Listen(Heard heard, ReplayFrame frame)
    {
        var source = heard.Source;
        // Back on after a while off: what it started meanwhile was not heard.
        bool wasOn = heard.Frame == frame.Number - 1 || heard.Frame < 0;
        heard.Frame = frame.Number;
        if (!wasOn) heard.Starts = source.Starts;
        if (heard.Starts == source.Starts || source.LastStarted is null) return;
        heard.Starts = source.Starts;
        frame.Add(new SoundCue(source.Transform.Position, source.LastStarted.Name, source.Volume, source.Pitch));
    }

    /// <summary>Met for the first time: whatever it has in the air counts as new, so the replay shows it.</summary>
    private Emitting MeetEmitter(ParticleSystem system)
    {
        Recording.Emitters.Add(new EmitterLook(system.StartColor, system.EndSizeFactor, system.GravityFactor));
        return new Emitting(system, Recording.Emitters.Count - 1);
    }

    private static void Watch(Emitting emitting, ReplayFrame frame)
    {
        var system = emitting.System;
        long fresh = system.Emitted - emitting.Emitted;
        if (fresh == 0) return;
        emitting.Emitted = system.Emitted;
        var particles = system.Particles;
        for (int i = Math.Max(0, particles.Length - (int)Math.Min(fresh, particles.Length)); i < particles.Length; i++)
            frame.Add(new ParticleCue(emitting.Emitter, particles[i]));
    }

    /// <summary>
    /// What the recorder keeps of each component of one kind, listed in the order of the scene's registry
    /// so that a frame reads it without a search; the list is made again only when the registry changes.
    /// A component switched off stays known; one destroyed or gone from the scene is forgotten.
    /// </summary>
    private sealed class Watchlist<TComponent, TWatched>(Func<TComponent, TWatched> meet) where TComponent : Component where TWatched : class
    {
        private readonly Dictionary<TComponent, TWatched> _known = new(ReferenceEqualityComparer.Instance);
        private readonly List<TWatched> _live = new();
        private readonly List<TComponent> _gone = new();
        private ComponentRegistry<TComponent>? _registry;
        private int _version;

        /// <summary>What was kept of the components forgotten by the last <see cref="Live"/>.</summary>
        public List<TWatched> Forgotten { get; } = new();

        public TWatched? Of(TComponent component) => _known.GetValueOrDefault(component);

        public List<TWatched> Live(Scene scene)
        {
            Forgotten.Clear();
            var registry = scene.Registry<TComponent>();
            if (ReferenceEquals(registry, _registry) && registry.Version == _version) return _live;
            _registry = registry;
            _version = registry.Version;
            _live.Clear();
            foreach (var component in registry)
            {
                if (!_known.TryGetValue(component, out var watched)) _known[component] = watched = meet(component);
                _live.Add(watched);
            }
            foreach (var (component, _) in _known)
                if (component.IsDestroyed || !ReferenceEquals(component.GameObject.Scene, scene)) _gone.Add(component);
            foreach (var component in _gone)
            {
                Forgotten.Add(_known[component]);
                _known.Remove(component);
            }
            _gone.Clear();
            return _live;
        }
    }
}
