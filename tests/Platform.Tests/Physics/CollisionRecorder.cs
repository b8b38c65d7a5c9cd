/*
 * Gathers physics callbacks into one list that a test reads after stepping its host. Each override
 * appends a tuple stamped with the frame, and the queries read that list in arrival order.
 */
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

/// <summary>Writes down every collision and trigger callback its object receives, in order.</summary>
internal sealed class CollisionRecorder : Component
{
    public readonly List<(string Kind, Collision? Collision, Collider? Other, long Frame)> Events = new();

    /// <summary>
    /// The name comes from the collision when there is one and from the other collider otherwise,
    /// so trigger entries, whose Collision is null, are matched too.
    /// </summary>
    public IEnumerable<string> Kinds(string otherName) =>
        Events.Where(e => (e.Collision?.GameObject.Name ?? e.Other?.GameObject.Name) == otherName).Select(e => e.Kind);

    /// <summary>
    /// With no match FirstOrDefault gives a default tuple, so the result is null rather than an
    /// exception.
    /// </summary>
    public Collision? First(string kind) => Events.FirstOrDefault(e => e.Kind == kind).Collision;

    /// <summary>
    /// Counts as 0 while the component has no runtime.
    /// </summary>
    private long Frame => Runtime?.Time.FrameCount ?? 0;

    protected override void OnCollisionBegin(Collision collision) => Events.Add(("begin", Kept(collision), collision.Collider, Frame));
    protected override void OnCollisionContinue(Collision collision) => Events.Add(("continue", Kept(collision), collision.Collider, Frame));
    protected override void OnCollisionEnd(Collision collision) => Events.Add(("end", Kept(collision), collision.Collider, Frame));

    // A report holds only during its callback; the recorder keeps a copy.
    private static Collision Kept(Collision c) => new(c.Collider, c.Contacts.ToArray(), c.Impulse, c.RelativeVelocity, c.MeetingVelocity);
    protected override void OnTriggerStay(Collider other) => Events.Add(("trigger", null, other, Frame));
}
