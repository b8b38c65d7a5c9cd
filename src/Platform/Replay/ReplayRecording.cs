namespace Vexlo.Platform.Replay;

/// <summary>
/// The frames of a stretch of play, oldest first, with the tracks and emitters they refer to. Frames
/// are numbered on from the first ever recorded; the ring keeps the newest <see cref="Seconds"/>, and
/// at most <see cref="MaxFrames"/> of them (slow motion records more frames a second of game time).
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>Frames a second of game time the ring is sized for: the game's frame rate at full speed.</summary>
    public const int FramesPerSecond = 60;

    private ReplayFrame[] _ring = new ReplayFrame[64];
    private int _head;
    private FrameRecords _records = new();
    /// <summary>Tracks that ended, in the order they did: forgotten once the ring has dropped their last frame.</summary>
    private readonly Queue<ReplayTrack> _ended = new();
    /// <summary>The scene size the room was last set aside for.</summary>
    private int _roomFor;

    public ReplayRecording(float seconds)
    {
        Seconds = seconds;
        MaxFrames = float.IsFinite(seconds) ? (int)MathF.Ceiling(seconds * FramesPerSecond) + 1 : int.MaxValue;
    }

    public float Seconds { get; }
    public int MaxFrames { get; }
    public Dictionary<int, ReplayTrack> Tracks { get; } = new();
    /// <summary>What tracks ride on (a vehicle's body), by track number: a pose and nothing to draw.</summary>
    internal Dictionary<int, ReplayTrack> Carriers { get; } = new();
    public List<EmitterLook> Emitters { get; } = new();
    public int Count { get; private set; }
    public int FirstNumber => Count == 0 ? 0 : Frame(0).Number;
    public int LastNumber => Count == 0 ? -1 : Frame(Count - 1).Number;

    /// <summary>The i-th kept frame, oldest first.</summary>
    public ReplayFrame Frame(int index) => _ring[(_head + index) % _ring.Length];

    /// <summary>The frame with this number; it must be kept.</summary>
    public ReplayFrame ByNumber(int number) => Frame(number - FirstNumber);

    public bool Holds(int number) => Count > 0 && number >= FirstNumber && number <= LastNumber;

    /// <summary>Where a track stood at a kept frame, if it was shown then: its newest pose with the later frames' changes undone.</summary>
    public TrackPose? PoseAt(int number, int track)
    {
        if (!Holds(number)) return null;
        var poses = new ReplayPoses(this);
        poses.MoveTo(number);
        return poses.Of(track);
    }

    public float Duration => Count == 0 ? 0f : Frame(Count - 1).Time - Frame(0).Time;

    /// <summary>Bytes the record rings (in use or pooled) and the tracks hold, for the bench.</summary>
    public long EstimatedBytes() => _records.Bytes + TrackBytes();

    /// <summary>Bytes the pose changes, the vertex changes (runs and bits) and the tracks' meshes hold, for the bench.</summary>
    public (long Poses, long Vertices, long Meshes) BytesByKind() => (_records.Poses.Bytes, _records.Runs.Bytes + _records.Bits.Bytes, TrackBytes());

    private long TrackBytes()
    {
        long bytes = 0;
        foreach (var t in Tracks.Values)
            bytes += t.Vertices.Length * 12L + t.Triangles.Length * 4L + t.Uvs.Length * 8L + t.Colors.Length * 16L;
        return bytes;
    }

    /// <summary>
    /// A frozen copy that recording on cannot touch, cheap enough for one frame: it shares the chunks of
    /// records and the vertex arrays, which the recording then leaves alone (shared chunks
    /// are not reused when the ring wraps, shared vertices are copied before a dent moves them). A
    /// worker saves the copy.
    /// </summary>
    public ReplayRecording Snapshot()
    {
        var copy = new ReplayRecording(Seconds) { _ring = new ReplayFrame[Math.Max(Count, 1)], Count = Count, _records = _records.Share() };
        for (int i = 0; i < Count; i++) copy._ring[i] = Frame(i).CopyOver(copy._records);
        foreach (var (id, track) in Tracks) copy.Tracks[id] = track.Share();
        foreach (var (id, carrier) in Carriers) copy.Carriers[id] = carrier.Share();
        copy.Emitters.AddRange(Emitters);
        return copy;
    }

    /// <summary>Appends a frame, reusing the slot of one dropped earlier.</summary>
    internal ReplayFrame Append(int number, float time)
    {
        if (Count == MaxFrames) DropFirst();
        if (Count == _ring.Length) Grow(_ring.Length * 2);
        int slot = (_head + Count) % _ring.Length;
        var frame = _ring[slot] ??= new ReplayFrame(_records);
        frame.Reset(number, time);
        Count++;
        DropOlderThan(time - Seconds);
        return frame;
    }

    /// <summary>Adds a frame read from a file: numbers must follow on.</summary>
    internal ReplayFrame AppendLoaded(float time) => Append(Count == 0 ? 0 : LastNumber + 1, time);

    /// <summary>A track recorded from now on, with room set aside for its end: a shard or a car destroyed later allocates nothing.</summary>
    internal void Begin(ReplayTrack track)
    {
        Tracks[track.Id] = track;
        RoomForEnds();
    }

    /// <summary>A carrier recorded from now on, as <see cref="Begin"/>.</summary>
    internal void BeginCarrier(ReplayTrack carrier)
    {
        Carriers[carrier.Id] = carrier;
        RoomForEnds();
    }

    private void RoomForEnds() => _ended.EnsureCapacity(Tracks.Count + Carriers.Count);

    /// <summary>Ends a track at this frame number.</summary>
    internal void End(ReplayTrack track, int number)
    {
        track.EndFrame = number;
        _ended.Enqueue(track);
    }

    /// <summary>
    /// Sets room aside, once for a scene of this many renderers and again only when it grows past a
    /// quarter more, for a full ring of its frames: the frame slots and the records they take. Past it
    /// the oldest frames make room for the newest (a long crash of dents and springs keeps fewer
    /// seconds), so recording allocates nothing once the scene is loaded, and its memory is bounded.
    /// </summary>
    internal void ReserveFor(int renderers)
    {
        if (renderers <= _roomFor || MaxFrames > ReplayFile.MaxFrames) return;
        _roomFor = renderers + renderers / 4;
        if (MaxFrames > _ring.Length)
        {
            Grow(MaxFrames);
            for (int i = 0; i < _ring.Length; i++) _ring[i] ??= new ReplayFrame(_records);
        }
        _records.Reserve(_roomFor, MaxFrames, DropOldest);
    }

    private bool DropOldest()
    {
        if (Count <= 1) return false;
        DropFirst();
        return true;
    }

    private void DropOlderThan(float time)
    {
        while (Count > 1 && Frame(0).Time < time) DropFirst();
    }

    private void DropFirst()
    {
        _head = (_head + 1) % _ring.Length;
        Count--;
        Frame(0).FreeBefore();
        int first = FirstNumber;
        while (_ended.TryPeek(out var track) && track.EndFrame <= first)
        {
            int id = _ended.Dequeue().Id;
            if (!Tracks.Remove(id)) Carriers.Remove(id);
        }
    }

    private void Grow(int length)
    {
        var bigger = new ReplayFrame[length];
        for (int i = 0; i < Count; i++) bigger[i] = Frame(i);
        _ring = bigger;
        _head = 0;
    }
}
