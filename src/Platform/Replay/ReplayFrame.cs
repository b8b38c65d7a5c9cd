namespace Vexlo.Platform.Replay;

/// <summary>
/// What one frame of play showed: the pose of every track drawn then, the vertices that moved, the
/// sounds started and particles emitted. The records themselves sit in the recording's record rings,
/// which reuse what dropped frames held, so recording allocates nothing once the ring has filled.
/// </summary>
public sealed class ReplayFrame
{
    private readonly FrameRecords _records;
    private RecordMark _poses, _changes, _sounds, _particles;

    internal ReplayFrame(FrameRecords records) => _records = records;

    public int Number { get; internal set; }
    /// <summary>Game time of the frame, seconds.</summary>
    public float Time { get; internal set; }
    /// <summary>A crash (a dent of a marked track) happened in this frame.</summary>
    public bool Crash { get; internal set; }
    /// <summary>The tracks drawn in this frame and where; a track not among them is hidden.</summary>
    public RecordRun<TrackPose> Poses => _poses.Over(_records.Poses);
    public RecordRun<VertexChange> Changes => _changes.Over(_records.Changes);
    public RecordRun<SoundCue> Sounds => _sounds.Over(_records.Sounds);
    public RecordRun<ParticleCue> Particles => _particles.Over(_records.Particles);

    /// <summary>The pose of a track in this frame, if it was drawn then.</summary>
    public TrackPose? PoseOf(int track)
    {
        foreach (var pose in Poses)
            if (pose.Track == track) return pose;
        return null;
    }

    // Records go on the end of the rings: only the newest frame takes them.
    internal void Add(in TrackPose pose) => _poses.Add(_records.Poses, pose);
    internal void Add(in VertexChange change) => _changes.Add(_records.Changes, change);
    internal void Add(in SoundCue sound) => _sounds.Add(_records.Sounds, sound);
    internal void Add(in ParticleCue particle) => _particles.Add(_records.Particles, particle);

    /// <summary>Room for vertex changes, written in place and then committed: a dented mesh moves thousands at once.</summary>
    internal Span<VertexChange> ChangeRoom() => _records.Changes.Room();

    internal void CommitChanges(int count) => _changes.Commit(_records.Changes, count);

    internal void Reset(int number, float time)
    {
        Number = number;
        Time = time;
        Crash = false;
        _poses = new(_records.Poses.End);
        _changes = new(_records.Changes.End);
        _sounds = new(_records.Sounds.End);
        _particles = new(_records.Particles.End);
    }

    /// <summary>This frame being the oldest kept, the rings free what lies before its records.</summary>
    internal void FreeBefore()
    {
        _records.Poses.DropBefore(_poses.Start);
        _records.Changes.DropBefore(_changes.Start);
        _records.Sounds.DropBefore(_sounds.Start);
        _records.Particles.DropBefore(_particles.Start);
    }

    /// <summary>The same frame over a snapshot's frozen rings.</summary>
    internal ReplayFrame CopyOver(FrameRecords records) => new(records)
    {
        Number = Number, Time = Time, Crash = Crash,
        _poses = _poses, _changes = _changes, _sounds = _sounds, _particles = _particles,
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
    public FrameRecords() : this(new(), new(), new(), new())
    {
    }

    private FrameRecords(RecordRing<TrackPose> poses, RecordRing<VertexChange> changes, RecordRing<SoundCue> sounds, RecordRing<ParticleCue> particles)
    {
        Poses = poses;
        Changes = changes;
        Sounds = sounds;
        Particles = particles;
    }

    public RecordRing<TrackPose> Poses { get; }
    public RecordRing<VertexChange> Changes { get; }
    public RecordRing<SoundCue> Sounds { get; }
    public RecordRing<ParticleCue> Particles { get; }

    public long Bytes => Poses.Bytes + Changes.Bytes + Sounds.Bytes + Particles.Bytes;

    /// <summary>A frozen view for a snapshot: these rings then never reuse what it holds.</summary>
    public FrameRecords Share() => new(Poses.Share(), Changes.Share(), Sounds.Share(), Particles.Share());
}
