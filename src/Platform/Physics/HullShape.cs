using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A mesh collider's convex hull on a moving body: the solver's point cloud, which keeps the planes
/// of its faces for rays. The solver's own ray against a point cloud walks towards the hull a support
/// point at a time and stops within a tenth of a millimetre of it; cars ask a few thousand such rays a
/// step (wheels, radar, the traffic behind), and that search was most of what they cost. Clipping the
/// ray by the face planes (see <see cref="ConvexRay"/>), once it crosses the hull's box, finds the
/// entry point in a few dozen multiplications. A cloud whose hull does not come out closed keeps the
/// solver's ray.
/// </summary>
internal sealed class HullShape : PointCloudShape
{
    private readonly Vector4[]? _planes;
    private readonly JBoundingBox _box;

    public HullShape(ReadOnlySpan<JVector> points) : base(points)
    {
        _planes = HullPlanes.Of(points);
        CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out _box);
    }

    /// <summary>Whether rays are clipped by the face planes (false: the solver's own ray).</summary>
    public bool ClipsRays => _planes is not null;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (_planes is not { } planes) return base.LocalRayCast(origin, direction, out normal, out lambda);
        normal = JVector.Zero;
        lambda = 0f;
        return RayQuery.MayMeet(_box, origin, direction, float.MaxValue) && ConvexRay.Clip(planes, origin, direction, out normal, out lambda);
    }
}
