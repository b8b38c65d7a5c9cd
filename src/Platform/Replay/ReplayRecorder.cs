using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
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
        /// <summary>The renderer's own transform, for good: found through its object, which a frame then need not read.</summary>
        public readonly Transform Transform = renderer.Transform;
        public ReplayTrack? Track;
        public Mesh Mesh = null!;
        public MeshFilter? Filter;
        public int Version;
        public int TopologyVersion;
        /// <summary>The pose last read (recorded unless it only shivered on its car), and the transform's pose version it was read at.</summary>
        public TrackPose Pose;
        /// <summary>The track's own pose (where it stands in the newest frame), kept beside the rest: a part that shivers reads nothing of its track.</summary>
        public TrackPose Stands;
        public long PoseVersion = -1;
        /// <summary>The parent the carrier was looked for from, and the body found: looked for again on a new parent.</summary>
        public Transform? Parent;
        public Transform? Body;
        /// <summary>The body's carrier, kept so that a frame does not look it up again for every part.</summary>
        public Carrier? Carrier;
        /// <summary>The material whose colours the track's look was last checked against, and the count of material changes then.</summary>
        public Material? LookOf;
        public long LookChanges = -1;
        /// <summary>Number of the last frame it was recorded in.</summary>
        public int Drawn = int.MinValue;
        /// <summary>In the scene's registry: switched on and not destroyed.</summary>
        public bool Live;
        /// <summary>On the walk, and there as one visited in every frame (without a track).</summary>
        public bool Placed, EveryFrame;
    }

    /// <summary>
    /// The physics body drawn parts ride on (a vehicle's), recorded as a pose of its own: each part is
    /// recorded on it, so a car's fixed pieces cost nothing a frame while the car drives.
    /// </summary>
    private sealed class Carrier(Transform body, ReplayTrack track)
    {
        public readonly Transform Body = body;
        public readonly ReplayTrack Track = track;
        public readonly int Id = track.Id;
        /// <summary>The track's pose, kept beside what a frame reads of the carrier: only the carrier moves its track.</summary>
        public TrackPose Pose = track.Pose;
        public long PoseVersion = -1;
        /// <summary>Number of the last frame a part rode on it in.</summary>
        public int Frame = int.MinValue;
        public bool Ended;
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
    private readonly Dictionary<Transform, Carrier> _carriers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Carrier> _carrierList = new();
    /// <summary>The live renderers in the trees they hang in, which a frame walks for what changed.</summary>
    private readonly RecordWalk<Seen, Carrier> _walk = new();
    /// <summary>Renderers that got or lost their track in a frame, or were recorded as the scene's tree was reshaped: they are put on the walk again.</summary>
    private readonly List<Seen> _replace = new();
    /// <summary>This frame found the scene's tree reshaped.</summary>
    private bool _reshaped;
    /// <summary>The mesh filters that come and go with their renderers, or on their own (a renderer's mesh taken away).</summary>
    private readonly Watchlist<MeshFilter, MeshFilter> _filters = new(f => f);
    /// <summary>The scene's tree as last seen: a frame that finds it reshaped puts what it records on the walk again.</summary>
    private int _hierarchyVersion = -1;
    /// <summary>Any material's colours as last seen: a change makes every renderer be recorded.</summary>
    private long _materialChanges = -1;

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
        // Renderers switched off keep their track, hidden from this frame on; a change of their vertices
        // waits until they show again.
        var live = _seen.Live(scene);
        _filters.Live(scene);
        foreach (var seen in _seen.Went) seen.Live = false;
        foreach (var seen in _seen.Forgotten) seen.Live = false;
        foreach (var seen in _seen.Came) seen.Live = true;
        // A material's colours (or another scene) may change what any renderer shows: every renderer is
        // recorded. Renderers or mesh filters switched on or off (traffic coming near or going far) need
        // only those that came, and a tree moved to another parent (a panel falling off) none: the walk
        // still finds what changed on the others, the moved tree's stamps having moved with it, and what
        // it records then is put on the walk again where it hangs now.
        bool every = _seen.OtherScene || Material.Changes != _materialChanges;
        _reshaped = scene.HierarchyVersion != _hierarchyVersion;
        _hierarchyVersion = scene.HierarchyVersion;
        _materialChanges = Material.Changes;
        if (every) foreach (var seen in live) Record(seen, frame);
        else
        {
            foreach (var seen in _seen.Came) RecordOnce(seen, frame);
            if (_filters.Changed) RecordFiltersChanged(frame);
            // A carrier can only have gone with the renderers on it, or with the tree reshaped.
            var visitor = new Visitor(this, frame, _seen.Changed || _reshaped);
            _walk.Walk(ref visitor);
        }
        foreach (var seen in _seen.Forgotten) End(seen, frame);
        foreach (var seen in _seen.Went) if (!seen.Live && seen.Track is { } track) Hide(seen, track, frame);
        Replace(live, every);
        EndCarriersGone(frame.Number);
        foreach (var heard in _heard.Live(scene)) Listen(heard, frame);
        foreach (var emitting in _emitting.Live(scene)) Watch(emitting, frame);
    }

    private void RecordOnce(Seen seen, ReplayFrame frame)
    {
        if (seen.Live && seen.Drawn != frame.Number) Record(seen, frame);
    }

    /// <summary>A renderer whose mesh filter came or went, its own still on, is recorded: it may show another mesh now, or none.</summary>
    private void RecordFiltersChanged(ReplayFrame frame)
    {
        foreach (var list in (ReadOnlySpan<List<MeshFilter>>)[_filters.Came, _filters.Went, _filters.Forgotten])
            foreach (var filter in list)
                if (filter.GameObject.IsAlive() && filter.GameObject.GetComponent<MeshRenderer>() is { } renderer && _seen.Of(renderer) is { } seen) RecordOnce(seen, frame);
    }

    /// <summary>
    /// Puts the renderers on the walk as the frame leaves them: those that came onto their vehicle's or
    /// scenery's tree, those that went off it, those that got or lost a track between the trees and the
    /// list of every frame, those recorded as the scene's tree was reshaped where they hang now; after a
    /// frame that recorded every renderer, all of them afresh.
    /// </summary>
    private void Replace(List<Seen> live, bool every)
    {
        foreach (var seen in _seen.Went) if (!seen.Live) Unplace(seen);
        foreach (var seen in _seen.Forgotten) Unplace(seen);
        if (every)
        {
            _walk.Clear();
            foreach (var seen in live) Place(seen);
        }
        else
        {
            foreach (var seen in _replace)
            {
                Unplace(seen);
                if (seen.Live) Place(seen);
            }
            foreach (var seen in _seen.Came) if (!seen.Placed) Place(seen);
        }
        _replace.Clear();
        _walk.Finish();
        Recording.ReserveFor(live.Count);
    }

    private void Place(Seen seen)
    {
        seen.Placed = true;
        seen.EveryFrame = seen.Track is null;
        if (seen.EveryFrame) _walk.AddEveryFrame(seen);
        else _walk.Add(seen, seen.Transform, seen.Body, seen.Body is null ? null : seen.Carrier);
    }

    private void Unplace(Seen seen)
    {
        if (!seen.Placed) return;
        seen.Placed = false;
        _walk.Remove(seen);
    }

    /// <summary>What the walk of a frame records: the carriers that still ride, the renderers something changed on that are on and not yet recorded in the frame.</summary>
    private readonly struct Visitor(ReplayRecorder recorder, ReplayFrame frame, bool mayHaveGone) : RecordWalk<Seen, Carrier>.IVisitor
    {
        public bool Carry(Carrier carrier)
        {
            if (carrier.Ended || (mayHaveGone && Gone(carrier))) return false;
            ReplayRecorder.Carry(carrier, frame);
            return true;
        }

        public void Record(Seen seen) => recorder.RecordOnce(seen, frame);
    }

    /// <summary>A carrier destroyed or gone from the scene ends; its parts ended with it or moved on.</summary>
    private void EndCarriersGone(int number)
    {
        int kept = 0;
        for (int i = 0; i < _carrierList.Count; i++)
        {
            var carrier = _carrierList[i];
            if (carrier.Frame == number || !Gone(carrier)) _carrierList[kept++] = carrier;
            else
            {
                Recording.End(carrier.Track, number);
                _carriers.Remove(carrier.Body);
                carrier.Ended = true;
            }
        }
        _carrierList.RemoveRange(kept, _carrierList.Count - kept);
    }

    private static bool Gone(Carrier carrier) => carrier.Body.IsDestroyed || carrier.Body.GameObject.Scene is null;

    private static void Hide(Seen seen, ReplayTrack track, ReplayFrame frame)
    {
        frame.Hide(track);
        seen.Stands = track.Pose;
    }

    private void End(Seen seen, ReplayFrame frame)
    {
        if (seen.Track is not { } track) return;
        Hide(seen, track, frame);
        Recording.End(track, frame.Number);
        seen.Track = null;
    }

    private void Record(Seen seen, ReplayFrame frame)
    {
        var renderer = seen.Renderer;
        if (seen.Filter is not { IsDestroyed: false }) seen.Filter = renderer.GetComponent<MeshFilter>();
        var mesh = seen.Filter?.Mesh;
        if (mesh is null)
        {
            End(seen, frame);
            if (seen.Placed && !seen.EveryFrame) _replace.Add(seen);
            return;
        }
        // A mesh unchanged since it was last recorded is the one its track holds, to the vertex.
        var track = seen.Track is { } kept && ReferenceEquals(seen.Mesh, mesh) && seen.Version == mesh.Version ? kept : Remesh(seen, renderer, mesh, frame);
        if (renderer.Material is var material && (!ReferenceEquals(material, seen.LookOf) || seen.LookChanges != _materialChanges))
        {
            if (material is not null && (material.Color != track.Look.Color || material.Emission != track.Look.Emission))
                track.Look = track.Look with { Material = material.Name, Color = material.Color, Emission = material.Emission };
            seen.LookOf = material;
            seen.LookChanges = _materialChanges;
        }
        // Most of a scene stands still from frame to frame: its pose is read again only once it has moved
        // (a part on a body, once it moved on the body, whatever the body did), and the frame holds a
        // change only for what moved.
        var t = seen.Transform;
        var body = BodyUnder(seen, t, out long poseVersion);
        int carrier = body is null ? 0 : Carry(seen, body, frame);
        int id = seen.Stands.Track;
        if (poseVersion != seen.PoseVersion || seen.Pose.Track != id || seen.Pose.Carrier != carrier)
        {
            seen.Pose = body is null ? new TrackPose(id, t.Position, t.Rotation, t.LossyScale, true) : OnBody(t, body, id, carrier);
            seen.PoseVersion = poseVersion;
        }
        if (!Shivers(seen.Stands, seen.Pose) && frame.Move(track, seen.Stands, seen.Pose)) seen.Stands = seen.Pose;
        seen.Drawn = frame.Number;
        if (seen.Placed && (seen.EveryFrame || _reshaped)) _replace.Add(seen);
    }

    /// <summary>The track of a renderer whose mesh changed (or that has none yet): a new mesh is a new track, new vertices are recorded on it.</summary>
    private ReplayTrack Remesh(Seen seen, MeshRenderer renderer, Mesh mesh, ReplayFrame frame)
    {
        if (seen.Track is { } old && (!ReferenceEquals(seen.Mesh, mesh) || seen.TopologyVersion != mesh.TopologyVersion || old.Vertices.Length != mesh.VertexCount))
            End(seen, frame);
        var track = seen.Track ?? Begin(seen, renderer, mesh, frame.Number);
        if (seen.Version != mesh.Version) Diff(seen, track, mesh, frame);
        return track;
    }

    /// <summary>How far a part on a vehicle may stray from its recorded pose there unrecorded, metres and radians.</summary>
    public const float ShiverDistance = 1e-4f, ShiverAngle = 3e-4f;

    /// <summary>
    /// A panel held on its car by a joint shivers on it by a hair from step to step (the joint's slack):
    /// the recording keeps it where it was on the car while it strays no further than that.
    /// </summary>
    private static bool Shivers(in TrackPose recorded, in TrackPose now) =>
        now.Carrier != 0 && recorded.Carrier == now.Carrier && recorded.Shown && recorded.Scale == now.Scale
        && Vector3.DistanceSquared(recorded.Position, now.Position) < ShiverDistance * ShiverDistance
        && Turned(recorded.Rotation, now.Rotation) < ShiverAngle;

    /// <summary>Roughly the angle between two turns, for small ones (q and -q turn alike).</summary>
    private static float Turned(Quaternion a, Quaternion b) => 2f * (a - b * (Quaternion.Dot(a, b) < 0f ? -1f : 1f)).Length();

    /// <summary>
    /// The physics body a part rides on, if any; looked for again when the part changes parent or the
    /// body is no longer above it (a wheel torn off takes its hub and tyre along).
    /// </summary>
    /// <remarks><paramref name="poseVersion"/> is the part's pose version on that body, or in the world without one.</remarks>
    private static Transform? BodyUnder(Seen seen, Transform t, out long poseVersion)
    {
        if (ReferenceEquals(t.Parent, seen.Parent))
        {
            if (seen.Body is null)
            {
                poseVersion = t.PoseVersion;
                return null;
            }
            poseVersion = t.PoseVersionBelow(seen.Body);
            if (poseVersion >= 0) return seen.Body;
        }
        seen.Parent = t.Parent;
        seen.Body = OutermostBody(t.Parent);
        poseVersion = seen.Body is null ? t.PoseVersion : t.PoseVersionBelow(seen.Body);
        return seen.Body;
    }

    /// <summary>
    /// The outermost physics body at or above a transform. A panel with a body of its own still rides
    /// on the car's while it hangs on it by a joint, and so does a lamp in the panel: recorded on the
    /// car, it holds still on it with the panel instead of making the panel a carrier whose pose
    /// changes in every frame the car drives.
    /// </summary>
    private static Transform? OutermostBody(Transform? from)
    {
        Transform? body = null;
        for (var up = from; up is not null; up = up.Parent)
            if (up.GameObject.GetComponent<Rigidbody>() is not null) body = up;
        return body;
    }

    /// <summary>The carrier of the parts on this body, its pose recorded for the frame, once.</summary>
    private int Carry(Seen seen, Transform body, ReplayFrame frame)
    {
        if (seen.Carrier is { Ended: false } known && ReferenceEquals(known.Body, body)) return Carry(known, frame);
        if (!_carriers.TryGetValue(body, out var carrier))
        {
            var track = new ReplayTrack(_nextTrack++, body.GameObject.Name, new ReplayLook("", Color.White, Color.Black, false), [], [], [], []) { FirstFrame = frame.Number };
            Recording.BeginCarrier(track);
            _carriers[body] = carrier = new Carrier(body, track);
            _carrierList.Add(carrier);
        }
        seen.Carrier = carrier;
        return Carry(carrier, frame);
    }

    private static int Carry(Carrier carrier, ReplayFrame frame)
    {
        var body = carrier.Body;
        if (carrier.Frame == frame.Number) return carrier.Id;
        carrier.Frame = frame.Number;
        long version = body.PoseVersion;
        if (version != carrier.PoseVersion)
        {
            carrier.PoseVersion = version;
            // A body at the top of the scene stands in the world where it stands on nothing: its own pose, read without the cached world pose brought up to date.
            var pose = body.Parent is null
                ? new TrackPose(carrier.Id, body.LocalPosition, body.LocalRotation, body.LocalScale, true)
                : new TrackPose(carrier.Id, body.Position, body.Rotation, body.LossyScale, true);
            if (frame.Move(carrier.Track, carrier.Pose, pose)) carrier.Pose = pose;
        }
        return carrier.Id;
    }

    /// <summary>
    /// A part's pose on its body, from the local poses along the way, composed as the scene composes
    /// them: the same each frame while the part sits still on its vehicle, and back in the world by
    /// <see cref="TrackPose.On"/> where the scene puts it (to the bit in position for a body at the top
    /// of the scene, as a player's car is).
    /// </summary>
    private static TrackPose OnBody(Transform t, Transform body, int track, int carrier)
    {
        var (position, rotation, scale) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        for (var up = t.Parent!; !ReferenceEquals(up, body); up = up.Parent!)
            TrackPose.Carry(ref position, ref rotation, ref scale, up.LocalPosition, up.LocalRotation, up.LocalScale);
        return new TrackPose(track, position, rotation, scale, true, carrier);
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
        Recording.Begin(track);
        seen.Track = track;
        seen.Stands = track.Pose;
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
        for (int i = 0; i < kept.Length;)
        {
            // Whole blocks first: one that stands still is passed over, one that all moved on from a run goes on the run.
            if (i + VertexBlock.Size <= kept.Length)
            {
                uint still = VertexBlock.Still(kept, now, i);
                if (still == VertexBlock.AllStill)
                {
                    i += VertexBlock.Size;
                    continue;
                }
                if (still == 0 && end == i && first >= 0 && room.Length - used >= VertexBlock.Size)
                {
                    VertexBlock.Moved(kept, now, i, room[used..]);
                    used += VertexBlock.Size;
                    i = end += VertexBlock.Size;
                    continue;
                }
            }
            if (now[i] == kept[i])
            {
                i++;
                continue;
            }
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
            i++;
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
}
