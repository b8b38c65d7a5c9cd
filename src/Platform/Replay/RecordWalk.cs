using Vexlo.Platform.Core;

namespace Vexlo.Platform.Replay;

/// <summary>
/// The renderers a recorder watches, laid out as the trees they hang in, so that a frame visits only
/// what changed on them: a vehicle (the body its parts ride on) costs one stamp check while nothing
/// drawn on it changed, however it drove and whatever else on it moved (the transforms on the way to
/// its renderers are watched, so its route target and sensors do not count); below a changed one only
/// the branches whose stamp moved are visited, down to the renderers on them, and a branch that moved
/// on its parent has all of its renderers recorded. Scenery trees are checked alike from their top.
/// Each tree is held in flat lists of its own, laid out again only when a renderer on it comes or
/// goes, so a traffic car coming near or going far costs its own tree alone; laying out allocates
/// nothing once the room has grown to the scene.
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
        /// <summary>The stamps last seen: of what is watched below a vehicle's body, or of the whole branch and of its own pose on its parent.</summary>
        public long Stamp, Local;
        public int End, MemberStart;
    }

    /// <summary>A node while a tree is laid out: linked to its parent's list of children and its own renderers.</summary>
    private struct Making
    {
        public Transform Transform;
        public int FirstChild, LastChild, NextSibling, FirstMember, LastMember;
    }

    /// <summary>A vehicle's body and the renderers riding on it, or a scenery tree from its top; its first node is the top.</summary>
    private sealed class Tree
    {
        public Transform Top = null!;
        /// <summary>Set on a vehicle's body: the top is not watched, its renderers hang below it.</summary>
        public TCarrier? Carrier;
        public readonly List<(TMember Member, Transform On)> Members = new();
        /// <summary>The nodes in the order visited, with one past the last to close the members of the last.</summary>
        public Node[] Nodes = [];
        public int Count;
        public TMember[] Laid = [];
        public bool Dirty;
    }

    private readonly List<Tree> _trees = new();

    /// <summary>
    /// A tree's top as a frame first looks at it, side by side with the others: most trees are passed
    /// over on their top's stamp alone, and that reads the top's transform and nothing else of the tree.
    /// </summary>
    private struct Top
    {
        public Transform Transform;
        /// <summary>The top node's stamp, as in its tree, and as it stands in this frame.</summary>
        public long Stamp, Now;
        public TCarrier? Carrier;
        public Tree Tree;
    }

    /// <summary>The trees' tops in the order of <see cref="_trees"/>, made again by <see cref="Finish"/> when a tree was laid out, came or went.</summary>
    private Top[] _tops = [];
    private readonly Dictionary<Transform, Tree> _bodyTree = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Tree> _sceneryTree = new(ReferenceEqualityComparer.Instance);
    /// <summary>The tree each member is on; none for those visited in every frame.</summary>
    private readonly Dictionary<TMember, Tree?> _placeOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<TMember> _everyFrame = new();
    private readonly List<Tree> _dirty = new();
    private readonly Stack<Tree> _spare = new();

    private readonly List<Making> _making = new();
    private readonly List<(TMember Member, int Next)> _added = new();
    private readonly Dictionary<Transform, int> _nodeOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _pending = new();
    private readonly List<int> _children = new();

    /// <summary>Starts making the trees again: each keeps its lists for the renderers added to it again, and those left empty go.</summary>
    public void Clear()
    {
        foreach (var tree in _trees)
        {
            tree.Members.Clear();
            MarkDirty(tree);
        }
        _placeOf.Clear();
        _everyFrame.Clear();
    }

    /// <summary>A renderer visited in every frame (one not yet or no longer drawn as a track).</summary>
    public void AddEveryFrame(TMember member)
    {
        _everyFrame.Add(member);
        _placeOf[member] = null;
    }

    /// <summary>A renderer on this transform, riding on this body with this carrier, or in a tree without one; laid out by <see cref="Finish"/>.</summary>
    public void Add(TMember member, Transform on, Transform? body, TCarrier? carrier)
    {
        var top = body ?? on.Root;
        var trees = body is null ? _sceneryTree : _bodyTree;
        if (!trees.TryGetValue(top, out var tree))
        {
            tree = _spare.Count > 0 ? _spare.Pop() : new Tree();
            tree.Top = top;
            trees[top] = tree;
            _trees.Add(tree);
            // Room for every tree to be given up at once: emptying them allocates nothing.
            _spare.EnsureCapacity(_trees.Count);
        }
        // A body's carrier is made again when it came back to the scene.
        if (body is not null) tree.Carrier = carrier;
        tree.Members.Add((member, on));
        _placeOf[member] = tree;
        MarkDirty(tree);
    }

    /// <summary>Takes a renderer off the walk, wherever it was; its tree is laid out again by <see cref="Finish"/>.</summary>
    public void Remove(TMember member)
    {
        if (!_placeOf.Remove(member, out var tree)) return;
        if (tree is null)
        {
            _everyFrame.RemoveAt(IndexOf(_everyFrame, member));
            return;
        }
        var members = tree.Members;
        for (int i = 0; i < members.Count; i++)
        {
            if (!ReferenceEquals(members[i].Member, member)) continue;
            members[i] = members[^1];
            members.RemoveAt(members.Count - 1);
            break;
        }
        MarkDirty(tree);
    }

    private void MarkDirty(Tree tree)
    {
        if (tree.Dirty) return;
        tree.Dirty = true;
        _dirty.Add(tree);
    }

    /// <summary>Lays out the trees renderers came to or went from, and takes their stamps as they stand now (the frame recorded what changed on them).</summary>
    public void Finish()
    {
        foreach (var tree in _dirty)
        {
            tree.Dirty = false;
            Watch(tree, false);
            if (tree.Members.Count > 0)
            {
                Lay(tree);
                Watch(tree, true);
                Settle(tree);
                continue;
            }
            (tree.Carrier is null ? _sceneryTree : _bodyTree).Remove(tree.Top);
            _trees.RemoveAt(IndexOf(_trees, tree));
            Spare(tree);
        }
        if (_dirty.Count > 0) MakeTops();
        _dirty.Clear();
    }

    private void MakeTops()
    {
        if (_tops.Length < _trees.Count) _tops = new Top[Math.Max(_trees.Count, _tops.Length * 2)];
        for (int i = 0; i < _trees.Count; i++)
        {
            var tree = _trees[i];
            _tops[i] = new Top { Transform = tree.Top, Stamp = tree.Nodes[0].Stamp, Carrier = tree.Carrier, Tree = tree };
        }
        // What the array held past the trees is no longer the scene's.
        Array.Clear(_tops, _trees.Count, _tops.Length - _trees.Count);
    }

    /// <summary>Where an item stands in a list, by reference: the list's own search makes the type's default comparer on first use, and that allocates.</summary>
    private static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Keeps an emptied tree's lists for the next one, holding nothing of the scene (its members and mark are clear already).</summary>
    private void Spare(Tree tree)
    {
        Array.Clear(tree.Nodes);
        Array.Clear(tree.Laid);
        tree.Count = 0;
        tree.Top = null!;
        tree.Carrier = null;
        _spare.Push(tree);
    }

    /// <summary>Lays a tree out in the order it is visited, each node before its children, as first met.</summary>
    private void Lay(Tree tree)
    {
        _making.Clear();
        _added.Clear();
        _nodeOf.Clear();
        _nodeOf[tree.Top] = Make(tree.Top, -1);
        foreach (var (member, on) in tree.Members)
        {
            int node = NodeOf(on);
            var making = _making[node];
            _added.Add((member, -1));
            int index = _added.Count - 1;
            if (making.LastMember < 0) making.FirstMember = index;
            else _added[making.LastMember] = (_added[making.LastMember].Member, index);
            making.LastMember = index;
            _making[node] = making;
        }
        if (tree.Nodes.Length < _making.Count + 1) tree.Nodes = new Node[Math.Max(_making.Count + 1, tree.Nodes.Length * 2)];
        if (tree.Laid.Length < _added.Count) tree.Laid = new TMember[Math.Max(_added.Count, tree.Laid.Length * 2)];
        var nodes = tree.Nodes;
        int count = 0, members = 0;
        _pending.Push(0);
        while (_pending.TryPop(out int next))
        {
            if (next < 0)
            {
                nodes[~next].End = count; // every node below it is laid out
                continue;
            }
            var making = _making[next];
            int at = count++;
            nodes[at] = new Node { Transform = making.Transform, MemberStart = members };
            for (int m = making.FirstMember; m >= 0; m = _added[m].Next) tree.Laid[members++] = _added[m].Member;
            _pending.Push(~at);
            PushChildren(making.FirstChild);
        }
        nodes[count] = new Node { MemberStart = members };
        tree.Count = count;
        // Drop what the lists held from the scene before: the tree may have shrunk.
        Array.Clear(nodes, count + 1, nodes.Length - count - 1);
        Array.Clear(tree.Laid, members, tree.Laid.Length - members);
    }

    /// <summary>The node of a transform, made with those on its way up to its tree's top.</summary>
    private int NodeOf(Transform t)
    {
        if (_nodeOf.TryGetValue(t, out int known)) return known;
        int node = Make(t, t.Parent is { } up ? NodeOf(up) : 0);
        _nodeOf[t] = node;
        return node;
    }

    private int Make(Transform t, int parent)
    {
        _making.Add(new Making { Transform = t, FirstChild = -1, LastChild = -1, NextSibling = -1, FirstMember = -1, LastMember = -1 });
        int node = _making.Count - 1;
        if (parent < 0) return node;
        var up = _making[parent];
        if (up.LastChild < 0) up.FirstChild = node;
        else _making[up.LastChild] = _making[up.LastChild] with { NextSibling = node };
        up.LastChild = node;
        _making[parent] = up;
        return node;
    }

    /// <summary>Children go on the stack last first, so that they come off it in the order they were met.</summary>
    private void PushChildren(int child)
    {
        int from = _children.Count;
        for (; child >= 0; child = _making[child].NextSibling) _children.Add(child);
        for (int c = _children.Count - 1; c >= from; c--) _pending.Push(_children[c]);
        _children.RemoveRange(from, _children.Count - from);
    }

    /// <summary>Watches the transforms on the way to a tree's renderers, or stops; a vehicle's body at its top is not one of them.</summary>
    private static void Watch(Tree tree, bool watch)
    {
        for (int i = tree.Carrier is null ? 0 : 1; i < tree.Count; i++) tree.Nodes[i].Transform.Watch(watch);
    }

    /// <summary>Takes the stamps of a tree as it stands now.</summary>
    private static void Settle(Tree tree)
    {
        for (int i = 0; i < tree.Count; i++)
        {
            ref var node = ref tree.Nodes[i];
            node.Stamp = i == 0 && tree.Carrier is not null ? node.Transform.WatchedStampBelow : node.Transform.SubtreeStamp;
            node.Local = LocalStamp(node.Transform);
        }
    }

    /// <summary>Visits the carriers and the renderers something changed on since the frame before.</summary>
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        var tops = _tops;
        // The tops' stamps all read first, and nothing else: what a frame most often reads of the scene, read at once.
        for (int i = 0; i < _trees.Count; i++)
        {
            ref var top = ref tops[i];
            top.Now = top.Carrier is null ? top.Transform.SubtreeStamp : top.Transform.WatchedStampBelow;
        }
        for (int i = 0; i < _trees.Count; i++)
        {
            ref var top = ref tops[i];
            if (top.Carrier is not { } carrier)
            {
                if (top.Now == top.Stamp) continue;
                VisitBranches(ref visitor, top.Tree, 0);
                top.Stamp = top.Tree.Nodes[0].Stamp;
                continue;
            }
            if (!visitor.Carry(carrier)) continue;
            long below = top.Now;
            if (below == top.Stamp) continue;
            top.Stamp = below;
            var nodes = top.Tree.Nodes;
            nodes[0].Stamp = below;
            RecordRange(ref visitor, top.Tree, nodes[0].MemberStart, nodes[1].MemberStart);
            VisitBranches(ref visitor, top.Tree, 1);
        }
        foreach (var member in _everyFrame) visitor.Record(member);
    }

    private static void VisitBranches<TVisitor>(ref TVisitor visitor, Tree tree, int from) where TVisitor : struct, IVisitor
    {
        var nodes = tree.Nodes;
        for (int k = from; k < tree.Count;)
        {
            ref var node = ref nodes[k];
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
                RecordRange(ref visitor, tree, node.MemberStart, nodes[node.End].MemberStart);
                k = node.End;
                continue;
            }
            RecordRange(ref visitor, tree, node.MemberStart, nodes[k + 1].MemberStart);
            k++;
        }
    }

    private static void RecordRange<TVisitor>(ref TVisitor visitor, Tree tree, int from, int to) where TVisitor : struct, IVisitor
    {
        for (int m = from; m < to; m++) visitor.Record(tree.Laid[m]);
    }

    /// <summary>The stamp of a transform's own pose on its parent.</summary>
    private static long LocalStamp(Transform t) => t.Parent is { } parent ? t.PoseVersionBelow(parent) : t.PoseVersion;
}
