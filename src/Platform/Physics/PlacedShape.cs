using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A shape moved and turned on its body (a box off the body's centre, a hull moved on since it was
/// built). The solver's moved shape answers rays with its support-point search even around a box;
/// as this one is only moved and turned, never scaled, a ray can be brought into the inner shape's
/// frame and answered there: by the box's faces (see <see cref="ConvexRay"/>), or by the inner shape's own ray (exact for a sphere and a hull).
/// </summary>
internal sealed class PlacedShape : TransformedShape
{
    private readonly Vector4[]? _boxPlanes; // an inner box's faces, for rays

    public PlacedShape(RigidBodyShape shape, in JVector translation, in JMatrix rotation) : base(shape, translation, rotation)
    {
        if (shape is BoxShape box) _boxPlanes = ConvexRay.BoxPlanes((Vector3)box.Size * 0.5f);
    }

    /// <summary>Gives an inner box another size, and its faces with it; false for any other inner shape.</summary>
    public bool ResizeBox(Vector3 size)
    {
        if (OriginalShape is not BoxShape box || _boxPlanes is not { } planes) return false;
        box.Size = size;
        Vector3 half = size * 0.5f;
        // Each face faces along one axis: its offset is the half size along it.
        for (int i = 0; i < planes.Length; i++) planes[i].W = Vector3.Dot(Vector3.Abs(new Vector3(planes[i].X, planes[i].Y, planes[i].Z)), half);
        return true;
    }

    /// <summary>Moves the shape to another place on its body.</summary>
    public void MoveTo(in JVector translation, in JMatrix rotation)
    {
        Translation = translation;
        Transformation = rotation;
    }

    /// <summary>Not moved, the inner shape's own figures, to the last bit.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        if (Translation == JVector.Zero && Transformation == JMatrix.Identity) OriginalShape.CalculateMassInertia(out inertia, out com, out mass);
        else base.CalculateMassInertia(out inertia, out com, out mass);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var rotation = Transformation;
        JVector innerOrigin = JVector.TransposedTransform(origin - Translation, rotation);
        JVector innerDirection = JVector.TransposedTransform(direction, rotation);
        bool hit = _boxPlanes is { } planes
            ? ConvexRay.Clip(planes, innerOrigin, innerDirection, out JVector n, out lambda)
            : OriginalShape.LocalRayCast(innerOrigin, innerDirection, out n, out lambda);
        normal = JVector.Transform(n, rotation);
        return hit;
    }
}
