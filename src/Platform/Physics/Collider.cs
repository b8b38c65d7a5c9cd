using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Physics;

/// <summary>A collision shape on an object; it belongs to the nearest rigid body on the object or an ancestor.</summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    // Runtime state: the body this collider belongs to (its piece's own body, even while the piece
    // rides on its vehicle's), and the solver shapes last built for it; never carried into copies.
    internal BodyLink? Owner;
    internal ColliderShapes? Built;

    /// <summary>Counts changes of the shape's values; a body rebuilds a collider's shapes only when it changed.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    public PhysicsMaterial? Material
    {
        get => _material;
        set { _material = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Component ?? GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The collider's shape in the frame of its object, scale applied; a mesh collider builds from its mesh.</summary>
    internal abstract ShapeRecipe Describe(bool onMovingBody);

    /// <summary>Called by the setters of shape values: the owning body rebuilds its shapes before the next step.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        Owner?.MarkShapesDirty();
    }

    protected override void OnEnabled() => GameObject.Scene?.Physics.AddCollider(this);

    protected override void OnDisabled() => GameObject.Scene?.Physics.RemoveCollider(this);

    protected override void OnCopied(Component source)
    {
        Owner = null;
        Built = null;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override ShapeRecipe Describe(bool onMovingBody) => ShapeRecipe.Box(Center, Size);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override ShapeRecipe Describe(bool onMovingBody) => ShapeRecipe.Sphere(Center, Radius);
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>End to end, the caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule lies along X (0), Y (1) or Z (2).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeRecipe Describe(bool onMovingBody) => ShapeRecipe.Capsule(Center, Radius, Height, Direction);
}

/// <summary>
/// A mesh shape: a convex hull of the mesh on a moving body, a triangle mesh on a static object.
/// Setting <see cref="SharedMesh"/> (even to the same, edited mesh) rebuilds the shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; ShapeChanged(); }
    }

    internal override ShapeRecipe Describe(bool onMovingBody) =>
        _sharedMesh is { } mesh ? ShapeRecipe.FromMesh(mesh, onMovingBody) : ShapeRecipe.None;
}
