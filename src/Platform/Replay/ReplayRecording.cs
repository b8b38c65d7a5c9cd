using System.Runtime.CompilerServices;

namespace Vexlo.Platform.Replay;

/// <summary>
/// The frames of a stretch of play, oldest first, with the tracks and emitters they refer to. Frames
/// are numbered on from the first ever recorded; the ring keeps the newest <see cref="Seconds"/>.
/// </summary>
public sealed class ReplayRecording
{
    private ReplayFrame[] _ring = new ReplayFrame[64];
    private int _head;

    public ReplayRecording(float seconds) => Seconds = seconds;

    public float Seconds { get; }
    public Dictionary<int, ReplayTrack> Tracks { get; } = new();
    public List<EmitterLook> Emitters { get; } = new();
    public int Count { get; private set; }
    public int FirstNumber => Count == 0 ? 0 : Frame(0).Number;
    public int LastNumber => Count == 0 ? -1 : Frame(Count - 1).Number;

    /// <summary>The i-th kept frame, oldest first.</summary>
    public ReplayFrame Frame(int index) => _ring[(_head + index) % _ring.Length];

    /// <summary>The frame with this number; it must be kept.</summary>
    public ReplayFrame ByNumber(int number) => Frame(number - FirstNumber);

    public bool Holds(int number) => Count > 0 && number >= FirstNumber && number <= LastNumber;

    public float Duration => Count == 0 ? 0f : Frame(Count - 1).Time - Frame(0).Time;

    /// <summary>Bytes the kept frames and tracks hold (list capacities, not just counts), for the bench.</summary>
    public long EstimatedBytes()
    {
        long bytes = 0;
        for (int i = 0; i < Count; i++)
        {
            var f = Frame(i);
            bytes += f.Poses.Capacity * (long)Unsafe.SizeOf<TrackPose>() + f.Changes.Capacity * (long)Unsafe.SizeOf<VertexChange>()
                   + f.Sounds.Capacity * (long)Unsafe.SizeOf<SoundCue>() + f.Particles.Capacity * (long)Unsafe.SizeOf<ParticleCue>();
        }
        foreach (var t in Tracks.Values)
            bytes += t.Vertices.Length * 12L + t.Triangles.Length * 4L + t.Uvs.Length * 8L + t.Colors.Length * 16L;
        return bytes;
    }

    /// <summary>
    /// A frozen copy that recording on cannot touch, cheap enough for one frame: it shares the frames
    /// and vertex arrays, which the recording then leaves alone (a shared frame is not reused when the
    /// ring wraps, shared vertices are copied before a dent moves them). A worker saves the copy.
    /// </summary>
    public ReplayRecording Snapshot()
    {
        var copy = new ReplayRecording(Seconds) { _ring = new ReplayFrame[Math.Max(Count, 1)], Count = Count };
        for (int i = 0; i < Count; i++) (copy._ring[i] = Frame(i)).Shared = true;
        foreach (var (id, track) in Tracks) copy.Tracks[id] = track.Share();
        copy.Emitters.AddRange(Emitters);
        return copy;
    }

    /// <summary>Appends a frame, reusing the slot of one dropped earlier.</summary>
    internal ReplayFrame Append(int number, float time)
    {
        if (Count == _ring.Length) Grow();
        int slot = (_head + Count) % _ring.Length;
        var frame = _ring[slot] is { Shared: false } free ? free : _ring[slot] = new ReplayFrame();
        frame.Reset(number, time);
        // A fresh slot starts sized like the frame before it, not doubled past it.
        if (Count > 0) frame.Poses.EnsureCapacity(Frame(Count - 1).Poses.Count);
        Count++;
        DropOlderThan(time - Seconds);
        return frame;
    }

    /// <summary>Adds a frame read from a file: numbers must follow on.</summary>
    internal ReplayFrame AppendLoaded(float time) => Append(Count == 0 ? 0 : LastNumber + 1, time);

    private void DropOlderThan(float time)
    {
        bool dropped = false;
        while (Count > 1 && Frame(0).Time < time)
        {
            _head = (_head + 1) % _ring.Length;
            Count--;
            dropped = true;
        }
        if (!dropped) return;
        int first = FirstNumber;
        List<int>? gone = null;
        foreach (var track in Tracks.Values)
            if (track.EndFrame <= first) (gone ??= new()).Add(track.Id);
        if (gone is not null) foreach (var id in gone) Tracks.Remove(id);
    }

    private void Grow()
    {
        var bigger = new ReplayFrame[_ring.Length * 2];
        for (int i = 0; i < Count; i++) bigger[i] = Frame(i);
        _ring = bigger;
        _head = 0;
    }
}
