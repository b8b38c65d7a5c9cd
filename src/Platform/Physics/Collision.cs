using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>One contact point of a collision, seen from the object that receives the report; a negative separation is a penetration depth.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// A collision report, as delivered to the components of each collider's object (and of its body's
/// object when that is another one): the other collider, the contact points (normals point toward
/// the receiving object), the total impulse the receiver got from the contact over the step (a
/// vector, pushing the receiver away from the other), and the receiver's velocity relative to the
/// other's at the first contact, as it was before the step, and the velocity the two bodies met at
/// (the same, unless their bodies were already in touch a few steps before: then the speed of that
/// first meeting, which a piece arriving later still feels). A report holds only during its callback:
/// the physics layer fills the same one again for the pair's next report, so that reporting allocates
/// nothing; keep the values, not the report.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 impulse, Vector3 relativeVelocity, Vector3? meetingVelocity = null) =>
        Refill(collider, contacts, impulse, relativeVelocity, meetingVelocity ?? relativeVelocity);

    /// <summary>A report to be filled before each delivery (see <see cref="Refill"/>).</summary>
    internal Collision() { }

    internal void Refill(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 impulse, Vector3 relativeVelocity, Vector3 meetingVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        MeetingVelocity = meetingVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; private set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts { get; private set; } = Array.Empty<ContactPoint>();
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
    public Vector3 Impulse { get; private set; }
    public Vector3 RelativeVelocity { get; private set; }
    public Vector3 MeetingVelocity { get; private set; }
}
