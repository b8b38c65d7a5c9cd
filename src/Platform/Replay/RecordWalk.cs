using Vexlo.Platform.Core;

namespace Vexlo.Platform.Replay;

/// <summary>
/// The renderers a recorder watches, laid out as the trees they hang in, so that a frame visits only
/// what changed on them: a vehicle (the body its parts ride on) costs one stamp check while nothing
/// drawn on it changed, however it drove and whatever else on it moved (the transforms on the way to
/// its renderers are watched, so its route target and sensors do not count); below a changed one only
/// the branches whose stamp moved are visited, down to the renderers on them, and a branch that moved
/// on its parent has all of its renderers recorded. Scenery trees are checked alike from their top.
/// Held in flat lists, made again only when the scene's tree or its renderers change; making them
/// again allocates nothing once their room has grown to the scene.
/// </summary>
internal sealed class RecordWalk<TMember, TCarrier> where TMember : class where TCarrier : class
{
    /// <summary>What the walk asks of the recorder.</summary>
    public interface IVisitor
    {
        /// <summary>Records the carrier's pose for the frame; false when it has ended (what rode on it is not visited).</summary>
        bool Carry(TCarrier carrier);

        void Record(TMember member);
    }

    /// <summary>
    /// A transform on the way from watched renderers up to their body or their tree's top, in the order
    /// visited: its subtree is the nodes up to <see cref="End"/>, its own renderers the members from
    /// <see cref="MemberStart"/> to the next node's.
    /// </summary>
    private struct Node
    {
        public Transform Transform;
        /// <summary>Set on a vehicle's body at the top of its tree; its renderers are in other trees.</summary>
        public TCarrier? Carrier;
        /// <summary>The stamps last seen: of what is watched below a vehicle's body, or of the whole branch and of its own pose on its parent.</summary>
        public long Stamp, Local;
        public int End, MemberStart;
    }

    /// <summary>A node while the trees are made: linked to its parent's list of children and its own renderers.</summary>
    private struct Making
    {
        public Transform Transform;
        public TCarrier? Carrier;
        public int FirstChild, LastChild, NextSibling, FirstMember, LastMember;
    }

    private Node[] _nodes = [];
    private int _count;
    private TMember[] _members = [];
    private readonly List<TMember> _everyFrame = new();

    private readonly List<Making> _making = new();
    private readonly List<(TMember Member, int Next)> _added = new();
    private readonly List<int> _roots = new();
    private readonly Dictionary<Transform, int> _nodeOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> _bodyNode = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _pending = new();
    private readonly List<int> _children = new();

    /// <summary>Starts making the trees again.</summary>
    public void Clear()
    {
        Watch(false);
        _making.Clear();
        _added.Clear();
        _roots.Clear();
        _nodeOf.Clear();
        _bodyNode.Clear();
        _everyFrame.Clear();
    }

    /// <summary>A renderer visited in every frame (one not yet or no longer drawn as a track).</summary>
    public void AddEveryFrame(TMember member) => _everyFrame.Add(member);

    /// <summary>A renderer on this transform, riding on this body with this carrier, or in a tree without one.</summary>
    public void Add(TMember member, Transform on, Transform? body, TCarrier? carrier)
    {
        int node = NodeOf(on, body, carrier);
        var making = _making[node];
        _added.Add((member, -1));
        int index = _added.Count - 1;
        if (making.LastMember < 0) making.FirstMember = index;
        else _added[making.LastMember] = (_added[making.LastMember].Member, index);
        making.LastMember = index;
        _making[node] = making;
    }

    /// <summary>The node of a transform, made with those on its way up to its body or the top of its tree.</summary>
    private int NodeOf(Transform t, Transform? body, TCarrier? carrier)
    {
        if (_nodeOf.TryGetValue(t, out int known)) return known;
        int parent = -1;
        if (body is not null && ReferenceEquals(t.Parent, body))
        {
            if (!_bodyNode.TryGetValue(body, out parent))
            {
                _bodyNode[body] = parent = Make(body, carrier, -1);
                _roots.Add(parent);
            }
        }
        else if (t.Parent is { } up) parent = NodeOf(up, body, carrier);
        int node = Make(t, null, parent);
        if (parent < 0) _roots.Add(node);
        _nodeOf[t] = node;
        return node;
    }

    private int Make(Transform t, TCarrier? carrier, int parent)
    {
        _making.Add(new Making { Transform = t, Carrier = carrier, FirstChild = -1, LastChild = -1, NextSibling = -1, FirstMember = -1, LastMember = -1 });
        int node = _making.Count - 1;
        if (parent < 0) return node;
        var up = _making[parent];
        if (up.LastChild < 0) up.FirstChild = node;
        else _making[up.LastChild] = _making[up.LastChild] with { NextSibling = node };
        up.LastChild = node;
        _making[parent] = up;
        return node;
    }

    /// <summary>Lays the trees out in the order they are visited, each node before its children, as first met.</summary>
    public void Finish()
    {
        if (_nodes.Length < _making.Count + 1) _nodes = new Node[_making.Count + 1];
        if (_members.Length < _added.Count) _members = new TMember[_added.Count];
        _count = 0;
        int members = 0;
        foreach (int root in _roots)
        {
            _pending.Push(root);
            while (_pending.TryPop(out int next))
            {
                if (next < 0)
                {
                    _nodes[~next].End = _count; // every node below it is laid out
                    continue;
                }
                var making = _making[next];
                int at = _count++;
                _nodes[at] = new Node { Transform = making.Transform, Carrier = making.Carrier, MemberStart = members };
                for (int m = making.FirstMember; m >= 0; m = _added[m].Next) _members[members++] = _added[m].Member;
                _pending.Push(~at);
                PushChildren(making.FirstChild);
            }
        }
        _nodes[_count] = new Node { MemberStart = members };
        Watch(true);
        // Drop what the lists held from the scene: they are made again on its next change.
        Array.Clear(_nodes, _count + 1, _nodes.Length - _count - 1);
        Array.Clear(_members, members, _members.Length - members);
    }

    /// <summary>Children go on the stack last first, so that they come off it in the order they were met.</summary>
    private void PushChildren(int child)
    {
        int from = _children.Count;
        for (; child >= 0; child = _making[child].NextSibling) _children.Add(child);
        for (int c = _children.Count - 1; c >= from; c--) _pending.Push(_children[c]);
        _children.RemoveRange(from, _children.Count - from);
    }

    /// <summary>Watches the transforms on the way to the renderers, or stops; a vehicle's body at the top of its tree is not one of them.</summary>
    private void Watch(bool watch)
    {
        for (int i = 0; i < _count; i++)
            if (_nodes[i].Carrier is null) _nodes[i].Transform.Watch(watch);
    }

    /// <summary>Takes the stamps of everything as it stands now (a frame that recorded every renderer).</summary>
    public void Settle()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var node = ref _nodes[i];
            node.Stamp = node.Carrier is null ? node.Transform.SubtreeStamp : node.Transform.WatchedStampBelow;
            node.Local = LocalStamp(node.Transform);
        }
    }

    /// <summary>Visits the carriers and the renderers something changed on since the frame before.</summary>
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        for (int i = 0; i < _count;)
        {
            ref var top = ref _nodes[i];
            int end = top.End;
            if (top.Carrier is { } carrier)
            {
                if (!visitor.Carry(carrier)) { i = end; continue; }
                long below = top.Transform.WatchedStampBelow;
                if (below != top.Stamp)
                {
                    top.Stamp = below;
                    RecordRange(ref visitor, top.MemberStart, _nodes[i + 1].MemberStart);
                    VisitBranches(ref visitor, i + 1, end);
                }
            }
            else VisitBranches(ref visitor, i, end);
            i = end;
        }
        foreach (var member in _everyFrame) visitor.Record(member);
    }

    private void VisitBranches<TVisitor>(ref TVisitor visitor, int from, int to) where TVisitor : struct, IVisitor
    {
        for (int k = from; k < to;)
        {
            ref var node = ref _nodes[k];
            long stamp = node.Transform.SubtreeStamp;
            if (stamp == node.Stamp)
            {
                k = node.End;
                continue;
            }
            node.Stamp = stamp;
            long local = LocalStamp(node.Transform);
            if (local != node.Local)
            {
                // Moved on its parent: everything on it stands elsewhere now.
                node.Local = local;
                RecordRange(ref visitor, node.MemberStart, _nodes[node.End].MemberStart);
                k = node.End;
                continue;
            }
            RecordRange(ref visitor, node.MemberStart, _nodes[k + 1].MemberStart);
            k++;
        }
    }

    private void RecordRange<TVisitor>(ref TVisitor visitor, int from, int to) where TVisitor : struct, IVisitor
    {
        for (int m = from; m < to; m++) visitor.Record(_members[m]);
    }

    /// <summary>The stamp of a transform's own pose on its parent.</summary>
    private static long LocalStamp(Transform t) => t.Parent is { } parent ? t.PoseVersionBelow(parent) : t.PoseVersion;
}
