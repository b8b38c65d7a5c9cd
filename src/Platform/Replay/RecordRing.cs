using System.Collections;
using System.Runtime.CompilerServices;

namespace Vexlo.Platform.Replay;

/// <summary>
/// Records of one kind (poses, vertex changes) of all the frames of a recording, end to end in
/// fixed-size chunks. A frame owns a run of them; the chunks of frames the ring has dropped go back to
/// a pool and take the newest frames' records. A recording sets its room aside up front (<see
/// cref="Reserve"/>): once that is taken, the oldest frames make room for the newest, so recording
/// allocates nothing from then on, before the ring has filled too.
/// </summary>
public sealed class RecordRing<T> where T : struct
{
    /// <summary>
    /// Records a chunk holds: a few frames of a busy scene, so a wasted tail is small, and at least
    /// the runtime's large-object size, so that room set aside and not yet used stays untouched memory
    /// (smaller arrays are cleared when made and copied as the collector compacts).
    /// </summary>
    public static int ChunkSize => 1 << ChunkBits;
    // Worked out from the record's size, which the compiler knows for each kind: constants in the code that adds records.
    private static int ChunkBits => Unsafe.SizeOf<T>() << 12 >= LargeObjectBytes ? 12 : 13;
    private static int InChunk => ChunkSize - 1;
    private const int LargeObjectBytes = 85_000;

    /// <summary>Chunk k holds records from (<see cref="_firstChunk"/> + k) × <see cref="ChunkSize"/> on.</summary>
    private readonly List<T[]> _chunks = new();
    private readonly Stack<T[]> _pool = new();
    private long _firstChunk;
    /// <summary>Chunks below this one are held by a snapshot too: dropped, never reused.</summary>
    private long _sharedBelow;
    /// <summary>The newest chunk.</summary>
    private T[]? _tail;
    /// <summary>Chunks set aside for this ring: past them the oldest frames make room (0: it grows as it needs).</summary>
    private int _room;
    /// <summary>Drops the recording's oldest frame, false when only the newest is left.</summary>
    private Func<bool>? _dropOldest;

    /// <summary>Position the next record goes to.</summary>
    public long End { get; private set; }

    /// <summary>Chunks held, in use or pooled, for the bench's memory figure.</summary>
    public int Chunks => _chunks.Count + _pool.Count;

    /// <summary>Bytes the chunks take, in use or pooled.</summary>
    public long Bytes => (long)Chunks * ChunkSize * Unsafe.SizeOf<T>();

    public T this[long at] => _chunks[(int)((at >> ChunkBits) - _firstChunk)][at & InChunk];

    internal void Add(in T record)
    {
        Tail()[End & InChunk] = record;
        End++;
    }

    /// <summary>Free room at the end, in the newest chunk: fill the start of it, then <see cref="Commit"/> that many.</summary>
    internal Span<T> Room() => Tail().AsSpan((int)(End & InChunk));

    internal void Commit(int records) => End += records;

    /// <summary>The chunk <see cref="End"/> falls in, taken from the pool when it is the first record of one.</summary>
    private T[] Tail()
    {
        if ((End >> ChunkBits) - _firstChunk == _chunks.Count) _chunks.Add(_tail = TakeChunk());
        return _tail!;
    }

    /// <summary>A pooled chunk; with the room all taken, one the oldest frames give up, or a new one as a last resort.</summary>
    private T[] TakeChunk()
    {
        while (_pool.Count == 0 && _room > 0 && Chunks >= _room && _dropOldest!()) { }
        // Not cleared: every record is written before it is read (the runtime clears those that hold references).
        return _pool.Count > 0 ? _pool.Pop() : GC.AllocateUninitializedArray<T>(ChunkSize);
    }

    /// <summary>Sets room aside for this many records (never less than it had), and how to make more once it is taken.</summary>
    internal void Reserve(long records, Func<bool> dropOldest)
    {
        _dropOldest = dropOldest;
        _room = Math.Max(_room, (int)Math.Min(int.MaxValue, (records + InChunk) >> ChunkBits));
        // The lists of chunks too: filling the ring then allocates nothing.
        _chunks.EnsureCapacity(_room + 1);
        _pool.EnsureCapacity(_room);
        while (Chunks < _room) _pool.Push(GC.AllocateUninitializedArray<T>(ChunkSize));
    }

    /// <summary>Frees the chunks that hold nothing from this position on.</summary>
    internal void DropBefore(long at)
    {
        // The newest chunk stays: records go on into it.
        while (_chunks.Count > 1 && (_firstChunk + 1) * ChunkSize <= at)
        {
            if (_firstChunk >= _sharedBelow) _pool.Push(_chunks[0]);
            _chunks.RemoveAt(0);
            _firstChunk++;
        }
    }

    /// <summary>A frozen view of what is stored now: it shares the chunks, which this ring then never reuses.</summary>
    internal RecordRing<T> Share()
    {
        var copy = new RecordRing<T> { _firstChunk = _firstChunk, End = End, _sharedBelow = long.MaxValue };
        copy._chunks.AddRange(_chunks);
        _sharedBelow = (End >> ChunkBits) + 1;
        return copy;
    }
}

/// <summary>The records one frame owns in a <see cref="RecordRing{T}"/>, read in order without allocating.</summary>
public readonly struct RecordRun<T> : IReadOnlyList<T> where T : struct
{
    private readonly RecordRing<T>? _ring;
    private readonly long _start;

    internal RecordRun(RecordRing<T> ring, long start, int count)
    {
        _ring = ring;
        _start = start;
        Count = count;
    }

    public int Count { get; }

    public T this[int index] => (uint)index < (uint)Count ? _ring![_start + index] : throw new ArgumentOutOfRangeException(nameof(index));

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        foreach (var record in this) yield return record;
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();

    public struct Enumerator(RecordRun<T> run)
    {
        private int _index = -1;

        public readonly T Current => run[_index];

        public bool MoveNext() => ++_index < run.Count;
    }
}
