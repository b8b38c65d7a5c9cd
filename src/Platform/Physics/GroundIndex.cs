using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// The shapes a vehicle's wheels (and its riding triggers) may meet, found through a grid over the
/// ground plane instead of the solver's tree. Searching the tree for the ground under a car walks
/// every shape of the car itself on the way (a few dozen), and the ground's many triangles make the
/// tree deep; the grid goes straight to the few shapes around the wheels. It finds exactly the shapes whose solver bounds meet
/// the asked box, as the tree would.
/// </summary>
/// <remarks>
/// Static shapes are filed once and again only when their body changes or moves: a changed body's
/// old entries go stale and its shapes are filed anew, and once stale entries outnumber live ones the
/// grid is filed afresh. Moving bodies are filed every step by the box around all of their shapes,
/// turned with the body; the shapes of a body near the wheels are then tested one by one.
/// </remarks>
internal sealed class GroundIndex(PhysicsWorld world)
{
    /// <summary>Edge of a grid cell (metres): a car's wheels span one to four cells.</summary>
    private const float CellSize = 8f;

    /// <summary>A shape or body over more cells than this is kept on a list that every search reads.</summary>
    private const int MaxCells = 64;

    /// <summary>Stale static entries are swept out once there are this many and more than live ones.</summary>
    private const int StaleSweep = 4096;

    private readonly List<StaticEntry> _statics = new();
    private readonly Dictionary<(int, int), List<FiledStatic>> _staticCells = new();
    private readonly List<FiledStatic> _largeStatics = new();
    private readonly List<BodyLink> _changedStatics = new();
    private int[] _staticSeen = [];
    private int _stale;
    private bool _refileStatics = true;

    private readonly List<(BodyLink Body, JBoundingBox Box)> _bodies = new();
    private readonly BodyCells _bodyCells = new();
    private readonly List<int> _largeBodies = new();
    private int[] _bodySeen = [];
    private int _bodyStep = -1;
    private int _search;

    /// <summary>A filed static shape, and the filing of its body it belongs to.</summary>
    private readonly record struct StaticEntry(RigidBodyShape Shape, BodyLink Link, int Version);

    /// <summary>
    /// A static entry as a cell holds it, with its solver bounds, read once (a static shape stays where
    /// it was filed): a search reads a cell straight through and looks up only the entries that meet its box.
    /// </summary>
    private readonly record struct FiledStatic(int Index, JBoundingBox Bounds);

    /// <summary>A static body's shapes changed or moved: it is filed again before the next search.</summary>
    public void StaticChanged(BodyLink link)
    {
        link.GroundVersion++;
        if (!_changedStatics.Contains(link)) _changedStatics.Add(link);
    }

    /// <summary>
    /// Every shape whose solver bounds meet <paramref name="box"/>, each once with its bounds, but those of
    /// <paramref name="skipped"/> (the body asking). With <paramref name="bodiesInto"/> given, the moving
    /// bodies whose box meets it go there instead of their shapes. <paramref name="nearby"/> holds what the
    /// asking body kept of the statics around it (one for each kind of search it makes).
    /// </summary>
    public void Gather(in JBoundingBox box, int step, BodyLink skipped, NearbyStatics nearby, List<(RigidBodyShape Shape, JBoundingBox Bounds)> into, List<BodyLink>? bodiesInto = null)
    {
        FileStatics();
        if (nearby.Epoch != _staticEpoch || !JBoundingBox.Contains(nearby.Box, box))
        {
            // A car moves a few centimetres a step: the statics around where it goes next are
            // gathered once for a wider box, and each step takes those that meet its own.
            nearby.Box = BoundingBoxes.Widened(box, NearbyMargin);
            nearby.Epoch = _staticEpoch;
            nearby.Shapes.Clear();
            _search++;
            if (SpansTooMany(nearby.Box, out int sx0, out int sz0, out int sx1, out int sz1))
                foreach (var statics in _staticCells.Values) AddStatics(statics, nearby.Box, nearby.Shapes);
            else
                for (int x = sx0; x <= sx1; x++)
                    for (int z = sz0; z <= sz1; z++)
                        if (_staticCells.TryGetValue((x, z), out var statics)) AddStatics(statics, nearby.Box, nearby.Shapes);
            AddStatics(_largeStatics, nearby.Box, nearby.Shapes);
        }
        foreach (var near in nearby.Shapes)
            if (!JBoundingBox.Disjoint(near.Bounds, box)) into.Add(near);

        _bodiesInto = bodiesInto;
        if (step != _bodyStep) FileBodies(step);
        _search++;
        _skipped = skipped;
        if (SpansTooMany(box, out int x0, out int z0, out int x1, out int z1))
            for (int cell = 0; cell < _bodyCells.Count; cell++) AddBodies(_bodyCells.FirstIn(cell), box, into);
        else
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                    AddBodies(_bodyCells.First(x, z), box, into);
        foreach (int i in CollectionsMarshal.AsSpan(_largeBodies)) AddBody(i, box, into);
        _skipped = null;
        _bodiesInto = null;
    }

    /// <summary>How much wider (metres) than the asked box the statics kept for a body reach: at 12 m/s its wheels stay inside for eight steps.</summary>
    private const float NearbyMargin = 2f;

    /// <summary>Counts the filings of the static shapes; what a body kept from an older one is gathered again.</summary>
    private int _staticEpoch;

    /// <summary>The static shapes one body's search kept for a box around where it stood, until the statics change.</summary>
    public sealed class NearbyStatics
    {
        public readonly List<(RigidBodyShape Shape, JBoundingBox Bounds)> Shapes = new(InitialCapacity);
        public JBoundingBox Box;

        /// <summary>Room for the ground and kerbs around a car from the start, so that a step does not grow the list.</summary>
        private const int InitialCapacity = 32;
        public int Epoch = -1;
    }

    private BodyLink? _skipped;
    private List<BodyLink>? _bodiesInto;

    private void AddStatics(List<FiledStatic> entries, in JBoundingBox box, List<(RigidBodyShape Shape, JBoundingBox Bounds)> into)
    {
        // An entry that misses the box misses it in every cell it is filed in: only those that meet it
        // are marked as seen.
        var statics = CollectionsMarshal.AsSpan(_statics);
        var seen = _staticSeen;
        int search = _search;
        foreach (ref readonly var filed in CollectionsMarshal.AsSpan(entries))
        {
            if (JBoundingBox.Disjoint(filed.Bounds, box)) continue;
            int i = filed.Index;
            if (seen[i] == search) continue;
            seen[i] = search;
            ref readonly var entry = ref statics[i];
            if (entry.Version == entry.Link.GroundVersion) into.Add((entry.Shape, filed.Bounds));
        }
    }

    /// <summary>The bodies of one cell's chain, from its first entry on.</summary>
    private void AddBodies(int entry, in JBoundingBox box, List<(RigidBodyShape Shape, JBoundingBox Bounds)> into)
    {
        for (; entry >= 0; entry = _bodyCells.Next(entry)) AddBody(_bodyCells.Body(entry), box, into);
    }

    private void AddBody(int i, in JBoundingBox box, List<(RigidBodyShape Shape, JBoundingBox Bounds)> into)
    {
        if (_bodySeen[i] == _search) return;
        _bodySeen[i] = _search;
        ref readonly var entry = ref CollectionsMarshal.AsSpan(_bodies)[i];
        var body = entry.Body;
        if (body == _skipped || JBoundingBox.Disjoint(entry.Box, box)) return;
        if (_bodiesInto is not null)
        {
            _bodiesInto.Add(body);
            return;
        }
        body.Envelope?.RefreshShapeBounds();
        foreach (var shape in CollectionsMarshal.AsSpan(body.SolverShapes))
        {
            var shapeBounds = shape.WorldBoundingBox;
            if (!JBoundingBox.Disjoint(shapeBounds, box)) into.Add((shape, shapeBounds));
        }
    }

    // ---- static shapes ---------------------------------------------------------------------------

    private void FileStatics()
    {
        if (_refileStatics || (_stale > StaleSweep && _stale > _statics.Count - _stale))
        {
            _staticEpoch++;
            _refileStatics = false;
            _changedStatics.Clear();
            _statics.Clear();
            _largeStatics.Clear();
            foreach (var cell in _staticCells.Values) cell.Clear();
            _stale = 0;
            foreach (var link in world.StaticLinks) FileStatic(link);
        }
        else if (_changedStatics.Count > 0)
        {
            _staticEpoch++;
            foreach (var link in _changedStatics)
            {
                _stale += link.GroundEntries;
                FileStatic(link);
            }
            _changedStatics.Clear();
        }
        if (_staticSeen.Length < _statics.Count) _staticSeen = new int[Math.Max(_statics.Count, _staticSeen.Length * 2)];
    }

    private void FileStatic(BodyLink link)
    {
        link.GroundEntries = 0;
        foreach (var shape in link.SolverShapes)
        {
            int index = _statics.Count;
            var bounds = shape.WorldBoundingBox;
            _statics.Add(new StaticEntry(shape, link, link.GroundVersion));
            File(bounds, new FiledStatic(index, bounds), _staticCells, _largeStatics);
            link.GroundEntries++;
        }
    }

    // ---- moving bodies ---------------------------------------------------------------------------

    private void FileBodies(int step)
    {
        _bodyStep = step;
        _bodyCells.Clear();
        _largeBodies.Clear();
        _bodies.Clear();
        foreach (var link in world.BodyLinks)
        {
            if (link.SolverShapes.Count == 0) continue;
            var bounds = link.ShapeBounds();
            int index = _bodies.Count;
            _bodies.Add((link, bounds));
            if (SpansTooMany(bounds, out int x0, out int z0, out int x1, out int z1))
                _largeBodies.Add(index);
            else
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        _bodyCells.Add(x, z, index);
        }
        if (_bodySeen.Length < _bodies.Count) _bodySeen = new int[Math.Max(_bodies.Count, _bodySeen.Length * 2)];
    }

    // ---- the grid --------------------------------------------------------------------------------

    private static void File<T>(in JBoundingBox box, T entry, Dictionary<(int, int), List<T>> cells, List<T> large)
    {
        if (SpansTooMany(box, out int x0, out int z0, out int x1, out int z1))
        {
            large.Add(entry);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue((x, z), out var cell))
                    cells.Add((x, z), cell = new List<T>());
                cell.Add(entry);
            }
    }

    /// <summary>The cells a box covers, and whether they are more than <see cref="MaxCells"/>.</summary>
    private static bool SpansTooMany(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(box.Min.X);
        z0 = Cell(box.Min.Z);
        x1 = Math.Max(x0, Cell(box.Max.X));
        z1 = Math.Max(z0, Cell(box.Max.Z));
        return ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1) > MaxCells;
    }

    /// <summary>The cell of a coordinate; far or non-finite values fall into the end cells.</summary>
    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return c >= int.MaxValue / 2 ? int.MaxValue / 2 : c <= int.MinValue / 2 ? int.MinValue / 2 : float.IsNaN(c) ? 0 : (int)c;
    }

    /// <summary>
    /// The cells the moving bodies are filed in for one step. Cars move on into new cells all the
    /// time and every step files them all again: an open table whose slots are stamped with the filing
    /// they belong to starts each step empty without being cleared, and each cell chains its bodies in
    /// the order they were filed.
    /// </summary>
    private sealed class BodyCells
    {
        private long[] _keys = new long[InitialSlots];
        private int[] _stamps = new int[InitialSlots];
        private int[] _firsts = new int[InitialSlots], _lasts = new int[InitialSlots];
        private int[] _bodies = new int[InitialSlots], _nexts = new int[InitialSlots];
        private readonly List<int> _filled = new();
        private int _stamp = 1, _entries;

        private const int InitialSlots = 256;

        /// <summary>Cells holding a body, in the order they were first filed into.</summary>
        public int Count => _filled.Count;

        public void Clear()
        {
            _stamp++;
            _entries = 0;
            _filled.Clear();
        }

        public void Add(int x, int z, int body)
        {
            if (2 * (_filled.Count + 1) > _keys.Length) Grow();
            long key = Key(x, z);
            int slot = Find(key);
            if (_entries == _bodies.Length)
            {
                Array.Resize(ref _bodies, _entries * 2);
                Array.Resize(ref _nexts, _entries * 2);
            }
            int entry = _entries++;
            _bodies[entry] = body;
            _nexts[entry] = -1;
            if (_stamps[slot] != _stamp)
            {
                _stamps[slot] = _stamp;
                _keys[slot] = key;
                _firsts[slot] = entry;
                _filled.Add(slot);
            }
            else _nexts[_lasts[slot]] = entry;
            _lasts[slot] = entry;
        }

        /// <summary>The first entry of a cell's chain, or −1 for a cell without bodies.</summary>
        public int First(int x, int z)
        {
            int slot = Find(Key(x, z));
            return _stamps[slot] == _stamp ? _firsts[slot] : -1;
        }

        /// <summary>The first entry of the cell filed <paramref name="order"/>th.</summary>
        public int FirstIn(int order) => _firsts[_filled[order]];

        public int Next(int entry) => _nexts[entry];

        public int Body(int entry) => _bodies[entry];

        private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

        /// <summary>The key's slot, or the empty slot where it would go (the table is never more than half full).</summary>
        private int Find(long key)
        {
            int mask = _keys.Length - 1;
            int slot = (int)((ulong)(key * -7046029254386353131L) >> 40) & mask;
            while (_stamps[slot] == _stamp && _keys[slot] != key) slot = (slot + 1) & mask;
            return slot;
        }

        private void Grow()
        {
            long[] keys = _keys;
            int[] firsts = _firsts, lasts = _lasts;
            int size = keys.Length * 2;
            _keys = new long[size];
            _stamps = new int[size];
            _firsts = new int[size];
            _lasts = new int[size];
            for (int i = 0; i < _filled.Count; i++)
            {
                int old = _filled[i], slot = Find(keys[old]);
                _stamps[slot] = _stamp;
                _keys[slot] = keys[old];
                _firsts[slot] = firsts[old];
                _lasts[slot] = lasts[old];
                _filled[i] = slot;
            }
        }
    }
}
