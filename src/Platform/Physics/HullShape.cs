using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A mesh collider's convex hull on a moving body: the solver's point cloud, which keeps the planes
/// of its faces for rays. The solver's own ray against a point cloud walks towards the hull a support
/// point at a time and stops within a tenth of a millimetre of it; cars ask a few thousand such rays a
/// step (wheels, radar, the traffic behind), and that search was most of what they cost. Clipping the
/// ray by the face planes, once it crosses the hull's box, finds the exact entry point in a few dozen
/// multiplications. A cloud whose hull does not come out closed keeps the solver's ray.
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
        if (!RayQuery.MayMeet(_box, origin, direction, float.MaxValue)) return false;
        Vector3 o = origin, d = direction;
        float enter = 0f, exit = float.MaxValue;
        int entered = -1;
        for (int i = 0; i < planes.Length; i++)
        {
            var plane = planes[i];
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            float along = Vector3.Dot(n, d);
            float gap = plane.W - Vector3.Dot(n, o); // not negative with the origin inside this face
            if (along == 0f)
            {
                if (gap < 0f) return false; // running alongside the face, outside it
                continue;
            }
            float t = gap / along;
            if (along < 0f)
            {
                if (t > enter)
                {
                    enter = t;
                    entered = i;
                }
            }
            else if (t < exit) exit = t;
            if (enter > exit) return false;
        }
        lambda = enter;
        // From inside the hull the ray meets it at once, with no face to name (as the solver's ray says).
        if (entered >= 0) normal = new JVector(planes[entered].X, planes[entered].Y, planes[entered].Z);
        return true;
    }
}
