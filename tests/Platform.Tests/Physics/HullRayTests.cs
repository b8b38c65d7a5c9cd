using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Physics;

/// <summary>
/// A hull's rays are clipped by its face planes; the solver's support-point search on the same points
/// is the reference. They must agree on what is hit, where (both stop within a tenth of a millimetre of
/// the hull) and which way the face there looks.
/// </summary>
public class HullRayTests
{
    /// <summary>How far (metres) off the hull the solver's search and the clip may stop, with room for rounding.</summary>
    private const float SearchTolerance = 3e-4f;

    private const int Rays = 400;

    /// <summary>A hit this near (metres) to two faces is on their edge.</summary>
    private const float EdgeReach = 1e-3f;

    public static TheoryData<string> Hulls => new(HullMeshes.Keys);

    /// <summary>The vehicles' hull meshes as the game builds them: panels, glass, bumpers, wheels, a dented body.</summary>
    private static readonly Dictionary<string, Func<Vector3[]>> HullMeshes = new()
    {
        ["box"] = () => ProceduralMeshes.Box(new Vector3(1.8f, 0.5f, 4f)).Vertices,
        ["rounded body"] = () => ProceduralMeshes.RoundedBox(new Vector3(1.7f, 0.6f, 3.9f), 0.15f).Vertices,
        ["thin glass"] = () => Placed(ProceduralMeshes.SubdividedBox(new Vector3(1.2f, 0.5f, 0.01f), 4).Vertices, new Vector3(0.2f, 1.1f, 0.9f), 0.6f),
        ["wheel"] = () => ProceduralMeshes.Wheel(0.33f, 0.22f).Vertices,
        ["cylinder"] = () => ProceduralMeshes.Cylinder(0.1f, 0.6f).Vertices,
        ["sphere"] = () => ProceduralMeshes.Sphere(0.4f).Vertices,
        ["dented body"] = () => Dented(ProceduralMeshes.RoundedBox(new Vector3(1.7f, 0.6f, 3.9f), 0.15f).Vertices),
    };

    [Theory]
    [MemberData(nameof(Hulls))]
    public void Clipped_ray_agrees_with_the_solvers_search(string name)
    {
        var points = Cloud(HullMeshes[name]());
        var hull = new HullShape(points);
        var reference = new PointCloudShape(points);
        Assert.True(hull.ClipsRays, $"{name}: the hull did not close");
        hull.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        Vector3 centre = ((Vector3)box.Min + (Vector3)box.Max) / 2f, half = ((Vector3)box.Max - (Vector3)box.Min) / 2f;
        var random = new Random(7);
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            // From all around (and now and then from inside) towards a point well inside the hull, or past it.
            Vector3 from = i % 10 == 0 ? centre : centre + RandomUnit(random) * (half.Length() * 2f + 0.5f);
            Vector3 target = i % 4 == 3
                ? centre + RandomUnit(random) * (half.Length() * 3f + 1f)
                : centre + 0.8f * ((Vector3)points[random.Next(points.Length)] - centre);
            Vector3 direction = (target - from) * (0.5f + (float)random.NextDouble());
            bool clipped = hull.LocalRayCast(from, direction, out JVector n, out float lambda);
            bool searched = reference.LocalRayCast(from, direction, out JVector refN, out float refLambda);
            if (!clipped && !searched) continue;
            if (clipped != searched) Assert.True(Grazes(hull, reference, from, direction), $"{name} ray {i}: clipped {clipped}, searched {searched}");
            if (!(clipped && searched)) continue;
            hits++;
            // Both stop where the ray comes within the search's tolerance of the hull: on the face, or a hair before it.
            Vector3 searchedPoint = from + direction * refLambda, clippedPoint = from + direction * lambda;
            if (refLambda > 0f)
            {
                Assert.True(MathF.Abs(OutsideBy(points, n, searchedPoint)) <= SearchTolerance, $"{name} ray {i}: the search stopped {OutsideBy(points, n, searchedPoint)} m off the face");
                Assert.True(MathF.Abs(OutsideBy(points, n, clippedPoint)) <= SearchTolerance, $"{name} ray {i}: the clip stopped {OutsideBy(points, n, clippedPoint)} m off the face");
            }
            if (refLambda == 0f)
            {
                Assert.Equal(0f, lambda);
                Assert.Equal(JVector.Zero, n);
                continue;
            }
            // At an edge either face may answer: the clipped point then lies on the search's face too.
            Assert.True(Vector3.Dot(n, refN) > 0.95f || MathF.Abs(OutsideBy(points, refN, clippedPoint)) < EdgeReach,
                $"{name} ray {i}: normal {(Vector3)n} against {(Vector3)refN}");
        }
        Assert.True(hits > Rays / 2, $"{name}: only {hits} of {Rays} rays hit");
    }

    [Fact]
    public void A_flat_cloud_has_no_face_planes()
    {
        // A sheet encloses no volume; the solver refuses it, and the hull builder would find no faces either.
        var flat = ProceduralMeshes.SubdividedBox(new Vector3(1f, 0f, 1f), 2).Vertices.Select(v => (JVector)v).ToArray();
        Assert.Null(HullPlanes.Of(flat));
    }

    /// <summary>How far a point lies outside the plane through the hull's farthest point along <paramref name="normal"/>.</summary>
    private static float OutsideBy(JVector[] points, Vector3 normal, Vector3 point) =>
        normal == Vector3.Zero ? 0f : Vector3.Dot(normal, point) - points.Max(p => Vector3.Dot(normal, p));

    /// <summary>A ray that only one of the two sees passes within the search's tolerance of the hull, on either side.</summary>
    private static bool Grazes(HullShape hull, PointCloudShape reference, Vector3 from, Vector3 direction)
    {
        Vector3 side = Vector3.Normalize(Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f * direction.Length() ? Vector3.UnitX : Vector3.UnitY));
        Vector3 up = Vector3.Normalize(Vector3.Cross(direction, side));
        int seen = 0;
        foreach (var aside in new[] { side, -side, up, -up })
            if (hull.LocalRayCast(from + aside * SearchTolerance, direction, out _, out _)) seen++;
        return seen is > 0 and < 4;
    }

    /// <summary>The points as the physics layer keeps them: at most its hull's worth, sampled from the surface beyond.</summary>
    private static JVector[] Cloud(Vector3[] vertices)
    {
        var points = vertices.Select(v => (JVector)v).ToArray();
        return points.Length > ShapeRecipe.MaxHullPoints ? ShapeHelper.SampleHull(points, 2).ToArray() : points;
    }

    private static Vector3[] Placed(Vector3[] vertices, Vector3 offset, float yaw)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        return vertices.Select(v => offset + Vector3.Transform(v, turn)).ToArray();
    }

    /// <summary>A body pushed in by a blow at its front corner, as a crash dents it.</summary>
    private static Vector3[] Dented(Vector3[] vertices)
    {
        var blow = new Vector3(0.8f, 0.2f, 1.9f);
        return vertices.Select(v =>
        {
            float d = Vector3.Distance(v, blow);
            return d < 0.6f ? v - Vector3.Normalize(blow) * (0.6f - d) * 0.5f : v;
        }).ToArray();
    }

    private static Vector3 RandomUnit(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() is > 1e-3f and <= 1f) return Vector3.Normalize(v);
        }
    }
}
