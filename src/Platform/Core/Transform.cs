using System.Numerics;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose
/// derived and cached. Re-parenting keeps the world pose.
/// </summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => Parent?.Root ?? this;

    /// <summary>
    /// Changes with every change of this transform's world pose, own or inherited; the physics layer
    /// watches it. Each local change takes a fresh stamp from one clock, and the world pose is as new
    /// as the newest stamp along the chain, so nothing below a moved object is visited to keep it.
    /// </summary>
    public long PoseVersion => Parent is null ? _localStamp : Math.Max(_localStamp, Parent.PoseVersion);

    /// <summary>
    /// The newest stamp along the chain from this transform up to <paramref name="above"/>, not counting
    /// it: changes only when the pose relative to it does. −1 when it is not above this transform.
    /// </summary>
    public long PoseVersionBelow(Transform above)
    {
        long newest = _localStamp;
        for (var up = Parent; up is not null; up = up.Parent)
        {
            if (ReferenceEquals(up, above)) return newest;
            newest = Math.Max(newest, up._localStamp);
        }
        return -1;
    }

    private static long s_poseClock;
    private long _localStamp;
    private long _subtreeStamp;

    /// <summary>
    /// The newest stamp of a change to this transform's pose on its parent, anywhere below it (a child's
    /// local pose, a child moved in or out) or to what is drawn on it or below (a mesh edited, a material
    /// swapped): while it holds, this part of the tree looks the same on its parent.
    /// </summary>
    public long SubtreeStamp => Math.Max(_localStamp, _subtreeStamp);

    private long _watchedStampBelow;
    private int _watchers;

    /// <summary>
    /// Starts or stops watching this transform (readers count: several may watch it). A change of a
    /// watched transform, of its pose on its parent or what is drawn on it, also moves the transforms
    /// above in <see cref="WatchedStampBelow"/>.
    /// </summary>
    public void Watch(bool watch) => _watchers += watch ? 1 : -1;

    /// <summary>
    /// The newest stamp of a change of a watched transform below this one (or of what is drawn on this
    /// one, if watched): a car whose drawn parts hold still on it keeps it while its route target and
    /// sensors move every step.
    /// </summary>
    public long WatchedStampBelow => _watchedStampBelow;

    /// <summary>What is drawn on this object changed (not its pose): stamps it and the transforms above.</summary>
    public void MarkContentChanged() => StampFrom(this, Interlocked.Increment(ref s_poseClock), _watchers > 0);

    private static void StampFrom(Transform? first, long stamp, bool watched)
    {
        for (var t = first; t is not null; t = t.Parent)
        {
            t._subtreeStamp = stamp;
            if (watched) t._watchedStampBelow = stamp;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Maths.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : Parent.InverseTransformRotation(value);
    }

    public Vector3 EulerAngles
    {
        get => Maths.Rotation.ToEuler(Rotation);
        set => Rotation = Maths.Rotation.Euler(value);
    }

    /// <summary>World scale as the product of the scales along the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Sets the local position, rotation and scale as one change: a part posed every frame stamps its
    /// chain and its subtree once, not once a component.
    /// </summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>A point from this transform's local frame into the world (position, rotation, scale).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        if (!_worldDirty && (Parent is null || Parent._evenlyScaled)) return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
        Vector3 p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!_worldDirty && _evenlyScaled) return Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation)) / _worldScale;
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    /// <summary>
    /// A world point in this transform's frame as it would stand with no local rotation (its place and
    /// scale as they are): the point <see cref="InverseTransformPoint"/> gives once the local rotation is
    /// set to none, without setting it.
    /// </summary>
    public Vector3 InverseTransformPointUnturned(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, s_unturned) / SafeScale(_localScale);
    }

    // The inverse of the local rotation none, as a transform set to none keeps it.
    private static readonly Quaternion s_unturned = Quaternion.Inverse(Quaternion.Normalize(Quaternion.Identity));

    /// <summary>A world rotation in this transform's frame.</summary>
    public Quaternion InverseTransformRotation(Quaternion world) => Quaternion.Inverse(Rotation) * world;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the transform so its forward axis points at the world point, up kept near +Y.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = Maths.Rotation.LookRotation(worldPoint - Position);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => Rotation = Maths.Rotation.LookRotation(worldPoint - Position, worldUp);

    /// <summary>Rotates by the given rotation about the object's own axes.</summary>
    public void Rotate(Quaternion localTurn) => LocalRotation = _localRotation * localTurn;

    /// <summary>Moves the object under a new parent (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own descendant.");

        Vector3 worldPos = Position, worldScale = LossyScale;
        Quaternion worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;

        UnlistAsRead();
        StampFrom(Parent, Interlocked.Increment(ref s_poseClock), _watchers > 0); // the old parent lost what it carried
        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else GameObject.Scene?.AddRoot(GameObject);

        if (keepWorldPose)
        {
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localScale = parent is null ? worldScale : worldScale / SafeScale(parent.LossyScale);
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        GameObject.RefreshActiveInHierarchy();
        GameObject.Scene?.HierarchyChanged();
        if (GameObject.Scene is { IsLive: true } live) live.Physics.OnHierarchyChanged(GameObject);
        if (wasActive != GameObject.ActiveInHierarchy && GameObject.Scene is { IsLive: true })
            GameObject.Scene.Lifecycle.OnHierarchyActiveChanged(GameObject, !wasActive);
    }

    internal void DetachChildForDestroy(Transform child)
    {
        child.UnlistAsRead();
        StampFrom(this, Interlocked.Increment(ref s_poseClock), child._watchers > 0);
        _children.Remove(child);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        _localStamp = Interlocked.Increment(ref s_poseClock);
        StampFrom(Parent, _localStamp, _watchers > 0);
        MarkWorldDirty();
    }

    // A dirty transform's whole subtree is dirty already: none of it can have refreshed since, as a
    // refresh refreshes the chain above first. So the walk stops there (a body's position and then its
    // rotation written in one step walk its tree once, and a tree nobody read is not walked at all).
    // Likewise a child that has not refreshed since the last walk is dirty still: the walk visits only
    // the children read since (a car moved every step visits its wheels, not each of its few dozen pieces).
    private void MarkWorldDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        var read = _firstRead;
        _firstRead = null;
        while (read is not null)
        {
            var next = read._nextRead;
            read._nextRead = null;
            read._listedAsRead = false;
            read.MarkWorldDirty();
            read = next;
        }
    }

    // The children refreshed since this one's last walk, linked through the children themselves, so
    // listing one touches nothing but it and its parent.
    private Transform? _firstRead;
    private Transform? _nextRead;
    private bool _listedAsRead; // this one is on its parent's list of children read

    private void ListAsRead()
    {
        if (_listedAsRead || Parent is null) return;
        _listedAsRead = true;
        _nextRead = Parent._firstRead;
        Parent._firstRead = this;
    }

    private void UnlistAsRead()
    {
        if (!_listedAsRead) return;
        _listedAsRead = false;
        if (Parent is { } parent)
        {
            if (ReferenceEquals(parent._firstRead, this)) parent._firstRead = _nextRead;
            else
            {
                var before = parent._firstRead;
                while (before is not null && !ReferenceEquals(before._nextRead, this)) before = before._nextRead;
                if (before is not null) before._nextRead = _nextRead;
            }
        }
        _nextRead = null;
    }

    // True when this transform and every one above it scale alike along all three axes, none by zero:
    // then the world pose maps points exactly (an even scale turns with any rotation), and points go
    // into and out of the world in one step instead of a walk up the chain. A transform whose world
    // pose is out of date walks the chain as before, rather than refresh for one point.
    private bool _evenlyScaled;

    private void Refresh()
    {
        if (!_worldDirty) return;
        bool even = _localScale.X == _localScale.Y && _localScale.Y == _localScale.Z && MathF.Abs(_localScale.X) >= 1e-12f;
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
            _evenlyScaled = even;
        }
        else
        {
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
            _worldScale = Parent.LossyScale * _localScale;
            _worldPosition = Parent.TransformPoint(_localPosition);
            _evenlyScaled = even && Parent._evenlyScaled;
            ListAsRead();
        }
        _worldDirty = false;
    }

    private static Vector3 SafeScale(Vector3 s) => new(
        MathF.Abs(s.X) < 1e-12f ? 1e-12f : s.X,
        MathF.Abs(s.Y) < 1e-12f ? 1e-12f : s.Y,
        MathF.Abs(s.Z) < 1e-12f ? 1e-12f : s.Z);
}
