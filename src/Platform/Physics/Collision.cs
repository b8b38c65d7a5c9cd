using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Physics;

/// <summary>One contact point of a collision, seen from the object that receives the report.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

/// <summary>
/// A collision report, as delivered to the components of each of the two objects: the other
/// collider, the contact points (normals point toward the receiving object), the total impulse of
/// the contact over the step, and the relative velocity.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 impulse, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
    public Vector3 Impulse { get; }
    public Vector3 RelativeVelocity { get; }
}
