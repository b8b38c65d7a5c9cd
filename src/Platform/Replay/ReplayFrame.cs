namespace Vexlo.Platform.Replay;

/// <summary>
/// What one frame of play showed: the pose of every track drawn then, the vertices that moved, the
/// sounds started and particles emitted. Poses and vertex changes sit in the recording's record rings,
/// and the frame's lists are reused when the recorder's ring wraps, so recording allocates nothing once warm.
/// </summary>
public sealed class ReplayFrame
{
    private readonly RecordRing<TrackPose> _poses;
    private readonly RecordRing<VertexChange> _changes;
    private long _poseStart, _changeStart;
    private int _poseCount, _changeCount;

    internal ReplayFrame(RecordRing<TrackPose> poses, RecordRing<VertexChange> changes)
    {
        _poses = poses;
        _changes = changes;
    }

    public int Number { get; internal set; }
    /// <summary>Game time of the frame, seconds.</summary>
    public float Time { get; internal set; }
    /// <summary>A crash (a dent of a marked track) happened in this frame.</summary>
    public bool Crash { get; internal set; }
    /// <summary>The tracks drawn in this frame and where; a track not among them is hidden.</summary>
    public RecordRun<TrackPose> Poses => new(_poses, _poseStart, _poseCount);
    public RecordRun<VertexChange> Changes => new(_changes, _changeStart, _changeCount);
    public List<SoundCue> Sounds { get; private init; } = new();
    public List<ParticleCue> Particles { get; private init; } = new();

    /// <summary>The pose of a track in this frame, if it was drawn then.</summary>
    public TrackPose? PoseOf(int track)
    {
        foreach (var pose in Poses)
            if (pose.Track == track) return pose;
        return null;
    }

    /// <summary>Held by a snapshot too: the ring must not reuse it.</summary>
    internal bool Shared { get; set; }

    /// <summary>Where this frame's poses start in their ring: the ring may free what lies before the oldest frame's.</summary>
    internal long PoseStart => _poseStart;
    internal long ChangeStart => _changeStart;

    /// <summary>Records go on the end of the rings: only the newest frame takes them.</summary>
    internal void Add(in TrackPose pose)
    {
        _poses.Add(pose);
        _poseCount++;
    }

    internal void Add(in VertexChange change)
    {
        _changes.Add(change);
        _changeCount++;
    }

    internal void Reset(int number, float time)
    {
        Number = number;
        Time = time;
        Crash = false;
        _poseStart = _poses.End;
        _changeStart = _changes.End;
        _poseCount = _changeCount = 0;
        Sounds.Clear();
        Particles.Clear();
    }

    /// <summary>The same frame over a snapshot's frozen rings, sharing the cue lists.</summary>
    internal ReplayFrame CopyOver(RecordRing<TrackPose> poses, RecordRing<VertexChange> changes) => new(poses, changes)
    {
        Number = Number, Time = Time, Crash = Crash, Sounds = Sounds, Particles = Particles,
        _poseStart = _poseStart, _poseCount = _poseCount, _changeStart = _changeStart, _changeCount = _changeCount,
    };
}
