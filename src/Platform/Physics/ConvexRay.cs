using System.Numerics;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A ray against a convex shape given by its face planes: the ray is clipped by each plane, and enters
/// where the last of the faces it enters lets it in. The solver's own ray counts a ray that passes
/// within <see cref="SolverTolerance"/> of a shape as a hit; this one does the same (the faces stand
/// that much further out), so that a ray grazing an edge (a wheel over the seam of two road boxes)
/// meets the face it always met, not the side just below the edge.
/// </summary>
internal static class ConvexRay
{
    /// <summary>Metres within which the solver's support-point ray search stops short of a shape.</summary>
    public const float SolverTolerance = 1e-4f;

    /// <summary>
    /// The ray's entry into the shape where n·p ≤ w on every plane (x, y, z: the outward unit normal n;
    /// w: the offset). From inside, the ray meets it at once with no face to name, as the solver's ray says.
    /// </summary>
    public static bool Clip(ReadOnlySpan<Vector4> planes, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        Vector3 o = origin, d = direction;
        float enter = 0f, exit = float.MaxValue;
        int entered = -1;
        for (int i = 0; i < planes.Length; i++)
        {
            var plane = planes[i];
            var n = new Vector3(plane.X, plane.Y, plane.Z);
            float along = Vector3.Dot(n, d);
            float gap = plane.W + SolverTolerance - Vector3.Dot(n, o); // not negative with the origin inside this face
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
        if (entered >= 0) normal = new JVector(planes[entered].X, planes[entered].Y, planes[entered].Z);
        return true;
    }

    /// <summary>The six faces of a box of the given half size about its centre.</summary>
    public static Vector4[] BoxPlanes(Vector3 half) =>
    [
        new(1, 0, 0, half.X), new(-1, 0, 0, half.X),
        new(0, 1, 0, half.Y), new(0, -1, 0, half.Y),
        new(0, 0, 1, half.Z), new(0, 0, -1, half.Z),
    ];
}
