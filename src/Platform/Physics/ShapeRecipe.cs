using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Physics;

internal enum ShapeKind { None, Box, Sphere, Capsule, Hull, TriangleMesh }

/// <summary>
/// A collider's shape in its object's frame (before scale), and how to build the solver's shapes
/// for it once its placement on the body is known.
/// </summary>
internal readonly struct ShapeRecipe
{
    /// <summary>Hulls keep at most about this many points; the solver's support search is linear in them.</summary>
    public const int MaxHullPoints = 300;

    private ShapeRecipe(ShapeKind kind, Vector3 center, Vector3 size, float radius, float height, int direction, Mesh? mesh)
    {
        Kind = kind;
        Center = center;
        Size = size;
        Radius = radius;
        Height = height;
        Direction = direction;
        Mesh = mesh;
    }

    public ShapeKind Kind { get; }
    public Vector3 Center { get; }
    public Vector3 Size { get; }
    public float Radius { get; }
    public float Height { get; }
    public int Direction { get; }
    public Mesh? Mesh { get; }

    public static ShapeRecipe None => default;
    public static ShapeRecipe Box(Vector3 center, Vector3 size) => new(ShapeKind.Box, center, size, 0, 0, 0, null);
    public static ShapeRecipe Sphere(Vector3 center, float radius) => new(ShapeKind.Sphere, center, default, radius, 0, 0, null);
    public static ShapeRecipe Capsule(Vector3 center, float radius, float height, int direction) => new(ShapeKind.Capsule, center, default, radius, height, direction, null);

    public static ShapeRecipe FromMesh(Mesh mesh, bool convex) =>
        mesh.Vertices.Length == 0 ? None : new(convex ? ShapeKind.Hull : ShapeKind.TriangleMesh, default, default, 0, 0, 0, mesh);

    /// <summary>
    /// Builds the solver shapes for this recipe. The collider's object sits at <paramref name="origin"/>
    /// turned by <paramref name="rotation"/> in the body's frame, with the given scale. Every shape but
    /// a triangle mesh's is placed on the body by a <see cref="PlacedShape"/>, so that it can move on it
    /// (see <see cref="Replace"/>).
    /// </summary>
    public void Build(Vector3 origin, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        Vector3 absScale = Vector3.Abs(scale);
        RigidBodyShape? shape = null;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                Vector3 size = BoxSize(scale);
                shape = new BoxShape(size.X, size.Y, size.Z);
                break;
            }
            case ShapeKind.Sphere:
                shape = new SphereShape(MathF.Max(1e-3f, MathF.Abs(Radius) * MaxComponent(absScale)));
                break;
            case ShapeKind.Capsule:
                shape = BuildCapsule(absScale);
                break;
            case ShapeKind.Hull:
                // Built where it sits on the body: the solver sums a point cloud's mass from support
                // points in fixed directions, so a hull turned after it was built would weigh otherwise.
                if (BuildHull(origin, rotation, scale) is { } hull) into.Add(new PlacedShape(hull, JVector.Zero, JMatrix.Identity));
                return;
            case ShapeKind.TriangleMesh:
                BuildTriangles(origin, rotation, scale, into);
                return;
        }
        if (shape is null) return;
        var (centre, turn) = Placement(origin, rotation, scale);
        into.Add(new PlacedShape(shape, centre, JMatrix.CreateFromQuaternion(turn)));
    }

    /// <summary>
    /// Moves the shapes <see cref="Build"/> made for this recipe to another placement on the body, in
    /// place: a piece switched off and on again where it now sits on its vehicle keeps its shapes (see
    /// <see cref="ColliderShapes.Rebuild"/>). Only a box also takes another scale (<paramref name="rescaled"/>):
    /// a strut the suspension stretches comes back on at another length. False when they cannot move so
    /// (a triangle mesh is built where it lies, other shapes are built at their scale).
    /// </summary>
    /// <remarks>A hull was built at <paramref name="builtOrigin"/> and <paramref name="builtRotation"/> and is moved on from there.</remarks>
    public bool Replace(List<RigidBodyShape> shapes, Vector3 origin, Quaternion rotation, Vector3 scale, bool rescaled, Vector3 builtOrigin, Quaternion builtRotation)
    {
        if (shapes.Count != 1 || shapes[0] is not PlacedShape placed || Kind == ShapeKind.TriangleMesh) return false;
        if (rescaled && !(Kind == ShapeKind.Box && placed.ResizeBox(BoxSize(scale)))) return false;
        var (centre, turn) = Kind == ShapeKind.Hull
            ? MovedOn(origin, rotation, builtOrigin, builtRotation)
            : Placement(origin, rotation, scale);
        placed.MoveTo(centre, JMatrix.CreateFromQuaternion(turn));
        return true;
    }

    /// <summary>The move that takes a shape built at one placement on the body to another.</summary>
    private static (Vector3 Centre, Quaternion Turn) MovedOn(Vector3 origin, Quaternion rotation, Vector3 builtOrigin, Quaternion builtRotation)
    {
        Quaternion turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(builtRotation));
        return (origin - Vector3.Transform(builtOrigin, turn), turn);
    }

    /// <summary>Where a shape built in the collider's frame sits on the body, and how it is turned there.</summary>
    private (Vector3 Centre, Quaternion Turn) Placement(Vector3 origin, Quaternion rotation, Vector3 scale)
    {
        Vector3 centre = origin + Vector3.Transform(Center * scale, rotation);
        if (Kind != ShapeKind.Capsule) return (centre, rotation);
        // The solver's capsule lies along its Y axis; turn it onto the collider's direction.
        return (centre, rotation * Direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        });
    }

    /// <summary>A box's size on the body at a scale; never flat, as the solver needs some volume.</summary>
    private Vector3 BoxSize(Vector3 scale) => Vector3.Max(Vector3.Abs(Size * Vector3.Abs(scale)), new Vector3(1e-3f));

    private RigidBodyShape BuildCapsule(Vector3 absScale)
    {
        float axisScale = Direction switch { 0 => absScale.X, 2 => absScale.Z, _ => absScale.Y };
        float radiusScale = Direction switch
        {
            0 => MathF.Max(absScale.Y, absScale.Z),
            2 => MathF.Max(absScale.X, absScale.Y),
            _ => MathF.Max(absScale.X, absScale.Z),
        };
        float r = MathF.Max(1e-3f, Radius * radiusScale);
        float length = MathF.Max(0f, Height * axisScale - 2f * r);
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }

    private HullShape? BuildHull(Vector3 origin, Quaternion rotation, Vector3 scale)
    {
        var vertices = Mesh!.Vertices;
        var points = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) points[i] = origin + Vector3.Transform(vertices[i] * scale, rotation);
        ReadOnlySpan<JVector> cloud = points;
        if (points.Length > MaxHullPoints)
            cloud = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ShapeHelper.SampleHull(points, 2));
        try
        {
            return new HullShape(cloud);
        }
        catch (InvalidOperationException)
        {
            return null; // a flat or empty mesh encloses no volume: it gets no hull
        }
    }

    private void BuildTriangles(Vector3 origin, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        var mesh = Mesh!;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = origin + Vector3.Transform(mesh.Vertices[i] * scale, rotation);
        int count = mesh.Triangles.Length / 3 * 3;
        var indices = new int[count];
        for (int i = 0; i < count; i++)
        {
            int index = mesh.Triangles[i];
            if ((uint)index >= (uint)vertices.Length)
                throw new InvalidOperationException($"Mesh '{mesh.Name}' has a triangle index {index} past its {vertices.Length} vertices.");
            indices[i] = index;
        }
        if (count == 0) return;
        // A negative scale mirrors the mesh: flip the winding so faces keep pointing outwards.
        if (scale.X * scale.Y * scale.Z < 0f)
            for (int i = 0; i < count; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        var triangleMesh = new TriangleMesh(vertices, indices, true);
        into.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
    }

    private static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
