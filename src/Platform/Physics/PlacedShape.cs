using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A shape moved and turned on its body (a box off the body's centre, a capsule along another axis).
/// The solver's moved shape answers rays with its support-point search even around a box; turned
/// only, a ray can be brought into the inner shape's frame and answered there, exactly (a box or a
/// sphere) or by the inner shape's own search.
/// </summary>
internal sealed class PlacedShape : TransformedShape
{
    public PlacedShape(RigidBodyShape shape, in JVector translation, in JMatrix rotation) : base(shape, translation, rotation)
    {
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var rotation = Transformation;
        JVector innerOrigin = JVector.TransposedTransform(origin - Translation, rotation);
        JVector innerDirection = JVector.TransposedTransform(direction, rotation);
        bool hit = OriginalShape.LocalRayCast(innerOrigin, innerDirection, out JVector n, out lambda);
        normal = JVector.Transform(n, rotation);
        return hit;
    }
}
