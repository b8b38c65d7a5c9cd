namespace Vexlo.Platform.Replay;

/// <summary>
/// What one frame of play changed: the poses of the tracks that moved, showed or hid, the vertices that
/// moved, the sounds started and particles emitted. The records themselves sit in the recording's record rings,
/// whose room is set aside up front and reused as frames drop, so recording allocates nothing once the scene is loaded.
/// </summary>
public sealed class ReplayFrame
{
    private readonly FrameRecords _records;
    private RecordMark _poses, _runs, _bits, _sounds, _particles;

    internal ReplayFrame(FrameRecords records) => _records = records;

    public int Number { get; internal set; }
    /// <summary>Game time of the frame, seconds.</summary>
    public float Time { get; internal set; }
    /// <summary>A crash (a dent of a marked track) happened in this frame.</summary>
    public bool Crash { get; internal set; }
    /// <summary>The tracks that moved, showed or hid in this frame; the others stand as in the frame before.</summary>
    public RecordRun<PoseChange> PoseChanges => _poses.Over(_records.Poses);
    /// <summary>The vertices that moved in this frame, one by one.</summary>
    public VertexChanges Changes => new(_runs.Over(_records.Runs), _records.Bits, _bits.Start);
    public RecordRun<SoundCue> Sounds => _sounds.Over(_records.Sounds);
    public RecordRun<ParticleCue> Particles => _particles.Over(_records.Particles);

    // Records go on the end of the rings: only the newest frame takes them.
    /// <summary>The track stands at this pose from this frame on: the frame holds the change, if any.</summary>
    internal void Move(ReplayTrack track, in TrackPose now) => Move(track, track.Pose, now);

    /// <summary>As <see cref="Move(ReplayTrack, in TrackPose)"/>, from a copy of the track's pose the caller keeps; false when it did not move.</summary>
    internal bool Move(ReplayTrack track, in TrackPose was, in TrackPose now)
    {
        var change = PoseChange.Between(was, now);
        if (change.IsNone) return false;
        _poses.Add(_records.Poses, change);
        track.Pose = now;
        return true;
    }

    /// <summary>The track hides from this frame on, if it was shown.</summary>
    internal void Hide(ReplayTrack track)
    {
        if (track.Pose.Shown) Move(track, track.Pose with { Shown = false });
    }

    internal void Add(in VertexRun run) => _runs.Add(_records.Runs, run);
    internal void Add(in SoundCue sound) => _sounds.Add(_records.Sounds, sound);
    internal void Add(in ParticleCue particle) => _particles.Add(_records.Particles, particle);

    /// <summary>
    /// Room for the bits of vertex runs, written in place and then committed (a flexing spring moves
    /// thousands of vertices at once); each run is added once its bits are in.
    /// </summary>
    internal Span<VertexBits> BitsRoom() => _records.Bits.Room();

    internal void CommitBits(int count) => _bits.Commit(_records.Bits, count);

    internal void Add(in VertexBits bits) => _bits.Add(_records.Bits, bits);

    internal void Reset(int number, float time)
    {
        Number = number;
        Time = time;
        Crash = false;
        _poses = new(_records.Poses.End);
        _runs = new(_records.Runs.End);
        _bits = new(_records.Bits.End);
        _sounds = new(_records.Sounds.End);
        _particles = new(_records.Particles.End);
    }

    /// <summary>This frame being the oldest kept, the rings free what lies before its records.</summary>
    internal void FreeBefore()
    {
        _records.Poses.DropBefore(_poses.Start);
        _records.Runs.DropBefore(_runs.Start);
        _records.Bits.DropBefore(_bits.Start);
        _records.Sounds.DropBefore(_sounds.Start);
        _records.Particles.DropBefore(_particles.Start);
    }

    /// <summary>The same frame over a snapshot's frozen rings.</summary>
    internal ReplayFrame CopyOver(FrameRecords records) => new(records)
    {
        Number = Number, Time = Time, Crash = Crash,
        _poses = _poses, _runs = _runs, _bits = _bits, _sounds = _sounds, _particles = _particles,
    };

    /// <summary>Where a frame's records of one kind start in their ring, and how many it has.</summary>
    private struct RecordMark(long start)
    {
        public readonly long Start = start;
        private int _count;

        public void Add<T>(RecordRing<T> ring, in T record) where T : struct
        {
            ring.Add(record);
            _count++;
        }

        public void Commit<T>(RecordRing<T> ring, int records) where T : struct
        {
            ring.Commit(records);
            _count += records;
        }

        public readonly RecordRun<T> Over<T>(RecordRing<T> ring) where T : struct => new(ring, Start, _count);
    }
}

/// <summary>The record rings of one recording, one for each kind of record its frames hold.</summary>
internal sealed class FrameRecords
{
    public FrameRecords() : this(new(), new(), new(), new(), new())
    {
    }

    private FrameRecords(RecordRing<PoseChange> poses, RecordRing<VertexRun> runs, RecordRing<VertexBits> bits, RecordRing<SoundCue> sounds, RecordRing<ParticleCue> particles)
    {
        Poses = poses;
        Runs = runs;
        Bits = bits;
        Sounds = sounds;
        Particles = particles;
    }

    public RecordRing<PoseChange> Poses { get; }
    public RecordRing<VertexRun> Runs { get; }
    public RecordRing<VertexBits> Bits { get; }
    public RecordRing<SoundCue> Sounds { get; }
    public RecordRing<ParticleCue> Particles { get; }

    public long Bytes => Poses.Bytes + Runs.Bytes + Bits.Bytes + Sounds.Bytes + Particles.Bytes;

    /// <summary>
    /// Sets room aside for what this many frames of a scene showing this many renderers take, on
    /// average: a pose change for every eighth renderer (a far car moves its body alone, a near one
    /// turns its wheels and works its suspension too: 200 traffic cars take about one in ten), half a
    /// vertex a renderer for the dents and springs, a few sounds and particles, each with a floor for a
    /// small scene.
    /// </summary>
    public void Reserve(int renderers, int frames, Func<bool> dropOldest)
    {
        Poses.Reserve((64L + renderers / 8) * frames, dropOldest);
        Runs.Reserve((16L + renderers / 32) * frames, dropOldest);
        Bits.Reserve((1024L + renderers / 2) * frames, dropOldest);
        Sounds.Reserve((8L + renderers / 256) * frames, dropOldest);
        Particles.Reserve((32L + renderers / 64) * frames, dropOldest);
    }

    /// <summary>A frozen view for a snapshot: these rings then never reuse what it holds.</summary>
    public FrameRecords Share() => new(Poses.Share(), Runs.Share(), Bits.Share(), Sounds.Share(), Particles.Share());
}

/// <summary>The vertices that moved in one frame: read by runs (the player) or one by one (the file, the crash view).</summary>
public readonly struct VertexChanges : IEnumerable<VertexChange>
{
    private readonly RecordRing<VertexBits>? _bits;

    internal VertexChanges(RecordRun<VertexRun> runs, RecordRing<VertexBits> bits, long bitsStart)
    {
        Runs = runs;
        _bits = bits;
        BitsStart = bitsStart;
    }

    public RecordRun<VertexRun> Runs { get; }
    /// <summary>Where the first run's bits start; each run's follow the one before.</summary>
    public long BitsStart { get; }

    public VertexBits BitsAt(long at) => _bits![at];

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<VertexChange> IEnumerable<VertexChange>.GetEnumerator()
    {
        foreach (var change in this) yield return change;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<VertexChange>)this).GetEnumerator();

    /// <summary>The moved vertices in order, past the unmoved ones kept inside runs.</summary>
    public struct Enumerator(VertexChanges changes)
    {
        private int _run = -1, _inRun = -1;
        private long _at = changes.BitsStart - 1;

        public VertexChange Current { get; private set; }

        public bool MoveNext()
        {
            var runs = changes.Runs;
            while (_run < runs.Count)
            {
                if (_run >= 0 && _inRun + 1 < runs[_run].Count)
                {
                    _inRun++;
                    var bits = changes.BitsAt(++_at);
                    if (bits.IsNone) continue;
                    Current = new VertexChange(runs[_run].Track, runs[_run].First + _inRun, bits);
                    return true;
                }
                _run++;
                _inRun = -1;
            }
            return false;
        }
    }
}
