using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Physics;

/// <summary>A collision shape on an object; it belongs to the nearest rigid body on the object or an ancestor.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger { get; set; }
    public PhysicsMaterial? Material { get; set; }
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get; set; } = 1;
}

/// <summary>
/// A mesh shape: a convex hull of the mesh on a moving body, a triangle mesh on a static object.
/// Setting <see cref="SharedMesh"/> (even to the same, edited mesh) rebuilds the shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
}
