using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>
/// Turns the solver's contacts into collision reports per pair of colliders: begin on the first step
/// they touch, continue on each later step, end on the first step they no longer touch or when one
/// of them leaves the world. Also gathers trigger overlaps and reports them once per step.
/// Reports go to the components of each collider's object and, when different, of its body's object.
/// </summary>
internal sealed class ContactReporter
{
    /// <summary>Contact points farther apart than this (speculative contacts) do not count as touching.</summary>
    private const float TouchSlop = 0.01f;

    private static readonly Action<Component, Collision> BeginCall = static (c, x) => c.RaiseCollisionBegin(x);
    private static readonly Action<Component, Collision> ContinueCall = static (c, x) => c.RaiseCollisionContinue(x);
    private static readonly Action<Component, Collision> EndCall = static (c, x) => c.RaiseCollisionEnd(x);
    private static readonly Action<Component, Collider> TriggerCall = static (c, x) => c.RaiseTriggerStay(x);

    private static readonly Comparison<(Collider Trigger, Collider Other)> ByIds = static (x, y) =>
        x.Trigger.InstanceId != y.Trigger.InstanceId ? x.Trigger.InstanceId.CompareTo(y.Trigger.InstanceId) : x.Other.InstanceId.CompareTo(y.Other.InstanceId);

    /// <summary>
    /// Pairs in touch at once that the reporter has room for from the start: the shards of a few broken
    /// panes landing or expiring together, each touching the ground. Its tables and its spare pairs
    /// are made that large up front, so that a crowd of contacts larger than any before makes no
    /// garbage in the middle of play.
    /// </summary>
    private const int PairsAtOnce = 256;

    private readonly PhysicsWorld _world;
    private readonly Dictionary<ArbiterKey, Vector3> _impulses = new(PairsAtOnce);
    private readonly Dictionary<(int, int), ContactPair> _pairs = new(PairsAtOnce);
    private readonly List<ContactPair> _delivering = new(PairsAtOnce);
    private readonly HashSet<(int, int)> _overlapKeys = new(PairsAtOnce);
    private readonly List<(Collider Trigger, Collider Other)> _overlaps = new(PairsAtOnce);
    private readonly List<(Collider Trigger, Collider Other)> _overlapsDelivering = new(PairsAtOnce);
    private readonly List<(ulong Key1, ulong Key2, int Index)> _contactOrder = new(PairsAtOnce);
    private int _step;

    /// <summary>Trigger overlaps delivered by the last step.</summary>
    public int OverlapCount { get; private set; }

    public ContactReporter(PhysicsWorld world)
    {
        _world = world;
        world.Solver.PostSubStep += AccumulateImpulses;
        for (int i = 0; i < PairsAtOnce; i++) _spare.Push(new ContactPair());
    }

    public void BeginStep()
    {
        _impulses.Clear();
        _overlapKeys.Clear();
        // The solver skips pairs whose bodies all rest; such an overlap cannot have changed, so it stays.
        _overlapsDelivering.Clear();
        foreach (var overlap in _overlaps)
            if (Resting(overlap.Trigger) && Resting(overlap.Other)) _overlapsDelivering.Add(overlap);
        _overlaps.Clear();
        foreach (var (trigger, other) in _overlapsDelivering) RecordOverlap(trigger, other);
    }

    private static bool Resting(Collider collider) =>
        collider.Owner is { } link && collider.IsActiveAndEnabled && (link.IsStatic || link.IsResting);

    /// <summary>Called by the narrow phase for each trigger overlap it finds.</summary>
    public void RecordOverlap(Collider a, Collider b)
    {
        var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
        if (!_overlapKeys.Add(key)) return;
        if (a.IsTrigger) _overlaps.Add((a, b));
        if (b.IsTrigger) _overlaps.Add((b, a));
    }

    /// <summary>
    /// The contacts of an arbiter that count: those valid now and those the solver used in its last
    /// solve. A fast body's first blow is often a contact the solver pushed on (found ahead of the
    /// touch by the continuous collision test) that broke again as the bodies parted within the step.
    /// </summary>
    private static uint CountedContacts(in ContactData cd) => (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;

    // The solver keeps only the last sub-step's impulses; add them up over the whole step.
    private void AccumulateImpulses(TimeStep step)
    {
        foreach (ref var cd in _world.Solver.RawData.ActiveContacts)
        {
            uint counted = CountedContacts(cd);
            if (counted == 0) continue;
            Vector3 total = Vector3.Zero;
            if ((counted & ContactData.MaskContact0) != 0) total += ImpulseOf(ref cd.Contact0);
            if ((counted & ContactData.MaskContact1) != 0) total += ImpulseOf(ref cd.Contact1);
            if ((counted & ContactData.MaskContact2) != 0) total += ImpulseOf(ref cd.Contact2);
            if ((counted & ContactData.MaskContact3) != 0) total += ImpulseOf(ref cd.Contact3);
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_impulses, cd.Key, out _);
            slot += total;
        }
    }

    /// <summary>The impulse the contact gave the solver's second body.</summary>
    private static Vector3 ImpulseOf(ref ContactData.Contact c) =>
        (Vector3)c.Normal * c.Impulse + (Vector3)c.Tangent1 * c.TangentImpulse1 + (Vector3)c.Tangent2 * c.TangentImpulse2;

    /// <summary>After the solver step, the callbacks of the pairs that <see cref="Collect"/> updated.</summary>
    public void Deliver()
    {
        _delivering.Clear();
        _delivering.AddRange(_pairs.Values);
        foreach (var pair in _delivering)
        {
            if (pair.Removed) continue;
            if (pair.SeenStep != _step)
            {
                Remove(pair);
                Send(pair, EndCall);
            }
            else if (!pair.Begun)
            {
                pair.Begun = true;
                Send(pair, BeginCall);
            }
            else if (!pair.Sleeping)
            {
                Send(pair, ContinueCall);
            }
        }
        _overlapsDelivering.Clear();
        _overlapsDelivering.AddRange(_overlaps);
        OverlapCount = _overlaps.Count;
        _overlapsDelivering.Sort(ByIds); // found in the solver's own (process-dependent) pair order
        foreach (var (trigger, other) in _overlapsDelivering)
        {
            if (!trigger.IsActiveAndEnabled || !other.IsActiveAndEnabled) continue;
            SendTrigger(trigger.GameObject, other);
            if (BodyObjectOf(trigger) is { } body && body != trigger.GameObject) SendTrigger(body, other);
            SendTrigger(other.GameObject, trigger);
            if (BodyObjectOf(other) is { } otherBody && otherBody != other.GameObject) SendTrigger(otherBody, trigger);
        }
    }

    /// <summary>A collider left the world: the ends it owes are delivered now.</summary>
    public void EndAll(Collider collider)
    {
        if (_pairs.Count == 0) return;
        // An end callback may switch off another collider and so end its pairs too, on the same list:
        // each call works through its own stretch of it, from where it found the list, and passes over
        // a pair of its stretch that such a callback has ended already.
        int first = _ending.Count;
        foreach (var pair in _pairs.Values)
            if (pair.A == collider || pair.B == collider) _ending.Add(pair);
        int end = _ending.Count;
        for (int i = first; i < end; i++)
        {
            var pair = _ending[i];
            if (pair.Removed) continue;
            Remove(pair);
            if (pair.Begun) Send(pair, EndCall);
        }
        _ending.RemoveRange(first, end - first);
    }

    /// <summary>The pairs a collider leaving ends (kept: a shard expiring ends its pairs without making garbage).</summary>
    private readonly List<ContactPair> _ending = new(PairsAtOnce);

    private void Remove(ContactPair pair)
    {
        pair.Removed = true;
        _retired.Add(pair);
        _pairs.Remove((pair.A.InstanceId, pair.B.InstanceId));
    }

    /// <summary>
    /// The solver's contacts in the order of their shape keys: the solver stores them in the order it
    /// found them, which follows its pair hash table and so changes from process to process. Reports
    /// (and the sums of impulses over a pair's contacts) must not.
    /// </summary>
    private void SortContacts(Span<ContactData> contacts)
    {
        _contactOrder.Clear();
        for (int i = 0; i < contacts.Length; i++)
            if (contacts[i].UsageMask != 0) _contactOrder.Add((contacts[i].Key.Key1, contacts[i].Key.Key2, i));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contactOrder).Sort();
    }

    /// <summary>
    /// After the solver step: updates the pairs from the solver's contacts, and adds each contact's
    /// impulse to the load of the riding pieces it struck.
    /// </summary>
    /// <remarks>
    /// When a vehicle meets a wall with several pieces in one step, the solver stops it at whichever
    /// contact it happens to solve first, and that one takes nearly the whole blow. Which one that is
    /// follows the solve order, not the crash. So the blow between two bodies is shared out among their
    /// touching pairs of colliders by how deep each went in: the piece that struck first and hardest
    /// takes most of it, in every order.
    /// </remarks>
    public void Collect()
    {
        _step++;
        // Pairs that ended last step have had their last report: they serve again for new pairs.
        foreach (var pair in _retired) _spare.Push(pair);
        _retired.Clear();
        var contacts = _world.Solver.RawData.Contacts;
        SortContacts(contacts);
        _touches.Clear();
        _blows.Clear();
        foreach (var (_, _, index) in _contactOrder)
            if (Touch(ref contacts[index]) is { } touch)
            {
                _touches.Add(touch);
                AddBlow(touch.FirstLink.Carrier, touch.SecondLink.Carrier, touch.Impulse, touch.Depth);
            }
        foreach (var touch in _touches) Report(touch, SharedImpulse(touch));
    }

    /// <summary>What one arbiter says about its two colliders, or null when they do not touch.</summary>
    private Touching? Touch(ref ContactData cd)
    {
        var first = _world.ColliderOf(cd.Key.Key1);
        var second = _world.ColliderOf(cd.Key.Key2);
        if (first is null || second is null || first.Owner is not { } firstLink || second.Owner is not { } secondLink) return null;
        // The arbiter's second body is the one its impulses and normals push along.
        if (!firstLink.Carrier.Body.Handle.Equals(cd.Body1))
        {
            (first, second) = (second, first);
            (firstLink, secondLink) = (secondLink, firstLink);
        }
        ref var b1 = ref cd.Body1.Data;
        ref var b2 = ref cd.Body2.Data;
        Vector3 p1 = b1.Position, p2 = b2.Position;
        ContactPair? pair = null;
        uint counted = CountedContacts(cd);
        Vector3 impulse = _impulses.GetValueOrDefault(cd.Key); // on the second body
        bool pushed = impulse != Vector3.Zero;
        Vector3 pointSum = Vector3.Zero;
        float depth = 0f, deepest = 0f;
        int points = 0;
        for (int i = 0; i < 4; i++)
        {
            uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            if ((counted & mask) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            Vector3 onFirst = p1 + (Vector3)c.RelativePosition1;
            Vector3 onSecond = p2 + (Vector3)c.RelativePosition2;
            Vector3 normal = c.Normal; // points toward the second body
            float separation = Vector3.Dot(onSecond - onFirst, normal);
            // A contact the solver pushed on counts even if the bodies parted again within the step.
            if (separation > TouchSlop && !pushed) continue;
            pointSum += (onFirst + onSecond) * 0.5f;
            depth += MathF.Max(0f, -separation) + ShareFloor;
            deepest = MathF.Max(deepest, -separation);
            points++;
            pair ??= PairFor(first, second);
            pair.AddContact((onFirst + onSecond) * 0.5f, first == pair.A ? normal : -normal, separation);
        }
        if (pair is null) return null;
        return new Touching(pair, first, second, firstLink, secondLink, impulse, depth, deepest, pointSum / points, !b1.IsActive && !b2.IsActive);
    }

    private void AddBlow(BodyLink first, BodyLink second, Vector3 impulse, float depth)
    {
        if (_blows.TryGetValue((second, first), out var reversed)) _blows[(second, first)] = (reversed.Impulse - impulse, reversed.Depth + depth);
        else
        {
            var known = _blows.GetValueOrDefault((first, second));
            _blows[(first, second)] = (known.Impulse + impulse, known.Depth + depth);
        }
    }

    /// <summary>This pair's share of the blow between its two bodies, on its second collider.</summary>
    private Vector3 SharedImpulse(in Touching touch)
    {
        BodyLink first = touch.FirstLink.Carrier, second = touch.SecondLink.Carrier;
        var (total, depth) = _blows.TryGetValue((first, second), out var blow) ? blow : (-_blows[(second, first)].Impulse, _blows[(second, first)].Depth);
        return depth > 0f ? total * (touch.Depth / depth) : touch.Impulse;
    }

    private void Report(in Touching touch, Vector3 impulse)
    {
        var pair = touch.Pair;
        if (touch.FirstLink.IsRiding) touch.FirstLink.AddContactLoad(-impulse, touch.Struck, touch.Deepest);
        if (touch.SecondLink.IsRiding) touch.SecondLink.AddContactLoad(impulse, touch.Struck, touch.Deepest);
        pair.Impulse += touch.Second == pair.B ? impulse : -impulse;
        if (pair.ContactCount > 0 && pair.RelativeVelocitySet == false)
        {
            Vector3 at = pair.FirstPoint;
            Vector3 velocityA = PointVelocityBeforeStep(pair.A.Owner!, at);
            Vector3 velocityB = PointVelocityBeforeStep(pair.B.Owner!, at);
            pair.RelativeVelocity = velocityB - velocityA;
            pair.MeetingVelocity = MetAt(pair.A.Owner!.Carrier, pair.B.Owner!.Carrier, pair.RelativeVelocity);
            pair.RelativeVelocitySet = true;
        }
        pair.Sleeping = touch.Asleep && pair.Sleeping;
        pair.BodyObjectA = BodyObjectOf(pair.A);
        pair.BodyObjectB = BodyObjectOf(pair.B);
    }

    /// <summary>
    /// The velocity (of b relative to a) the two bodies met at. A pair of colliders that starts touching
    /// while its bodies are in contact or were a few steps ago (a car's bumper reaching the wall after
    /// its engine block did) is reported with the speed of that meeting, not with what the first blow
    /// left of it.
    /// </summary>
    private Vector3 MetAt(BodyLink a, BodyLink b, Vector3 now)
    {
        if (_meetings.TryGetValue((b, a), out var reversed))
        {
            (a, b, now) = (b, a, -now);
            return -Meet(a, b, now, reversed);
        }
        return Meet(a, b, now, _meetings.GetValueOrDefault((a, b), (Vector3.Zero, int.MinValue)));
    }

    private Vector3 Meet(BodyLink a, BodyLink b, Vector3 now, (Vector3 Velocity, int Step) known)
    {
        // In touch within the last few steps (a wreck bounces as it crumples): the meeting stands.
        var velocity = known.Step >= _step - MeetingSteps ? known.Velocity : now;
        if (_meetings.Count > MeetingsKept && known.Step < _step - MeetingSteps) ForgetOldMeetings();
        _meetings[(a, b)] = (velocity, _step);
        return velocity;
    }

    private void ForgetOldMeetings()
    {
        _stale.Clear();
        foreach (var (key, meeting) in _meetings)
            if (meeting.Step < _step - MeetingSteps) _stale.Add(key);
        foreach (var key in _stale) _meetings.Remove(key);
    }

    /// <summary>Steps apart two bodies may be and still be in the same meeting.</summary>
    private const int MeetingSteps = 5;

    /// <summary>Meetings kept before the ones no longer in touch are cleared out.</summary>
    private const int MeetingsKept = 1024;

    private readonly Dictionary<(BodyLink, BodyLink), (Vector3 Velocity, int Step)> _meetings = new(MeetingsKept);
    private readonly List<(BodyLink, BodyLink)> _stale = new(PairsAtOnce);

    /// <summary>The share a contact that only just touches gets, in metres of depth.</summary>
    private const float ShareFloor = 1e-3f;

    private readonly record struct Touching(
        ContactPair Pair, Collider First, Collider Second, BodyLink FirstLink, BodyLink SecondLink,
        Vector3 Impulse, float Depth, float Deepest, Vector3 Struck, bool Asleep);

    private readonly List<Touching> _touches = new(PairsAtOnce);
    private readonly List<ContactPair> _retired = new(PairsAtOnce);
    private readonly Stack<ContactPair> _spare = new(PairsAtOnce);
    private readonly Dictionary<(BodyLink, BodyLink), (Vector3 Impulse, float Depth)> _blows = new(PairsAtOnce);

    private ContactPair PairFor(Collider first, Collider second)
    {
        var (a, b) = first.InstanceId < second.InstanceId ? (first, second) : (second, first);
        if (!_pairs.TryGetValue((a.InstanceId, b.InstanceId), out var pair))
        {
            pair = (_spare.Count > 0 ? _spare.Pop() : new ContactPair()).Reuse(a, b);
            _pairs.Add((a.InstanceId, b.InstanceId), pair);
        }
        if (pair.SeenStep != _step) pair.Reset(_step);
        return pair;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 PointVelocityBeforeStep(BodyLink link, Vector3 point)
    {
        var carrier = link.Carrier;
        return carrier.IsStatic ? Vector3.Zero : carrier.VelocityBeforeStep + Vector3.Cross(carrier.AngularVelocityBeforeStep, point - carrier.Position);
    }

    private static GameObject? BodyObjectOf(Collider collider) => collider.Owner?.Component?.GameObject;

    private void Send(ContactPair pair, Action<Component, Collision> call)
    {
        // Seen from A: the other is B, normals point toward A, the impulse is the one A received.
        var forA = pair.ReportFor(pair.A);
        SendTo(pair.A.GameObject, forA, call);
        if (pair.BodyObjectA is { } bodyA && bodyA != pair.A.GameObject) SendTo(bodyA, forA, call);
        var forB = pair.ReportFor(pair.B);
        SendTo(pair.B.GameObject, forB, call);
        if (pair.BodyObjectB is { } bodyB && bodyB != pair.B.GameObject) SendTo(bodyB, forB, call);
    }

    private void SendTo(GameObject target, Collision report, Action<Component, Collision> call)
    {
        if (target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled) _world.Scene.Lifecycle.Guard(c, call, report);
        }
    }

    private void SendTrigger(GameObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled) _world.Scene.Lifecycle.Guard(c, TriggerCall, other);
        }
    }
}

/// <summary>
/// Two colliders in contact, and what the last step gathered about them (A has the lower id). Pairs
/// are kept and used again (see <see cref="Reuse"/>), each time for two other colliders.
/// </summary>
internal sealed class ContactPair
{
    /// <summary>Contact points a pair holds before its lists grow: the solver gives two convex shapes at most four.</summary>
    private const int PointsAtFirst = 4;

    private readonly List<(Vector3 Point, Vector3 NormalTowardA, float Separation)> _contacts = new(PointsAtFirst);

    public Collider A { get; private set; } = null!; // set by Reuse before the pair is used
    public Collider B { get; private set; } = null!;

    /// <summary>The pair made ready for two colliders that touch.</summary>
    public ContactPair Reuse(Collider a, Collider b)
    {
        A = a;
        B = b;
        BodyObjectA = BodyObjectB = null;
        SeenStep = -1;
        Begun = Removed = Sleeping = false;
        Impulse = RelativeVelocity = MeetingVelocity = Vector3.Zero;
        RelativeVelocitySet = false;
        _contacts.Clear();
        return this;
    }
    public GameObject? BodyObjectA { get; set; }
    public GameObject? BodyObjectB { get; set; }
    public int SeenStep { get; private set; } = -1;
    public bool Begun { get; set; }
    public bool Removed { get; set; }
    public bool Sleeping { get; set; }

    /// <summary>Total impulse B received over the step.</summary>
    public Vector3 Impulse { get; set; }

    /// <summary>Velocity of B relative to A at the first contact, before the step.</summary>
    public Vector3 RelativeVelocity { get; set; }

    /// <summary>Velocity of B's body relative to A's when the two bodies met (see <see cref="Collision.MeetingVelocity"/>).</summary>
    public Vector3 MeetingVelocity { get; set; }
    public bool RelativeVelocitySet { get; set; }
    public int ContactCount => _contacts.Count;
    public Vector3 FirstPoint => _contacts[0].Point;

    public void Reset(int step)
    {
        SeenStep = step;
        _contacts.Clear();
        Impulse = Vector3.Zero;
        RelativeVelocitySet = false;
        Sleeping = true;
    }

    /// <param name="normalFromAToB">The contact normal, pointing from A toward B.</param>
    public void AddContact(Vector3 point, Vector3 normalFromAToB, float separation) =>
        _contacts.Add((point, -normalFromAToB, separation));

    // The reports of this pair, one for each side, filled again for every callback.
    private readonly Collision _reportA = new(), _reportB = new();
    private readonly List<ContactPoint> _pointsA = new(PointsAtFirst), _pointsB = new(PointsAtFirst);

    public Collision ReportFor(Collider receiver)
    {
        bool isA = receiver == A;
        var other = isA ? B : A;
        var points = isA ? _pointsA : _pointsB;
        points.Clear();
        foreach (var (point, towardA, separation) in _contacts)
            points.Add(new ContactPoint(point, isA ? towardA : -towardA, receiver, other, separation));
        var report = isA ? _reportA : _reportB;
        if (isA) report.Refill(other, points, -Impulse, -RelativeVelocity, -MeetingVelocity);
        else report.Refill(other, points, Impulse, RelativeVelocity, MeetingVelocity);
        return report;
    }
}
