using System.Numerics;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// The face planes of a point cloud's convex hull, for rays (see <see cref="HullShape"/>). The hull is
/// grown a point at a time: each point outside it takes away the faces it sees and closes the gap
/// with new faces to itself. Each plane is then pushed out to the farthest point along its normal, so
/// that none of the cloud lies outside any of them, and planes of one flat side are merged.
/// </summary>
internal static class HullPlanes
{
    /// <summary>A point nearer than this share of the cloud's size to a face counts as on it.</summary>
    private const float FlatShare = 1e-5f;

    /// <summary>Planes whose normals differ by less than this (and offsets by less than the flat tolerance) are one side.</summary>
    private const float SameNormal = 1e-6f;

    /// <summary>A point this many flat tolerances outside a finished face means the hull is wrong.</summary>
    private const float OutsideFlats = 10f;

    private readonly record struct Face(int A, int B, int C, Vector3 Normal, float Offset);

    /// <summary>
    /// Each face as its outward unit normal (x, y, z) and offset (w): a point p is inside where
    /// n·p ≤ w on every face. Null when the cloud encloses no volume or the hull did not close.
    /// </summary>
    public static Vector4[]? Of(ReadOnlySpan<JVector> cloud)
    {
        if (cloud.Length < 4) return null;
        var points = new Vector3[cloud.Length];
        for (int i = 0; i < points.Length; i++) points[i] = cloud[i];
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float size = (max - min).Length();
        if (!(size > 0f) || !float.IsFinite(size)) return null;
        float flat = size * FlatShare;
        var faces = FirstTetrahedron(points, flat);
        if (faces is null) return null;
        var seen = new List<int>();
        var rim = new List<(int A, int B)>();
        for (int p = 0; p < points.Length; p++)
        {
            seen.Clear();
            for (int f = 0; f < faces.Count; f++)
                if (Vector3.Dot(faces[f].Normal, points[p]) - faces[f].Offset > flat) seen.Add(f);
            if (seen.Count == 0) continue;
            Rim(faces, seen, rim);
            for (int i = seen.Count - 1; i >= 0; i--) faces.RemoveAt(seen[i]);
            foreach (var (a, b) in rim)
            {
                if (MakeFace(points, a, b, p) is not { } face) return null;
                faces.Add(face);
            }
        }
        return Closed(faces) ? Planes(faces, points, flat) : null;
    }

    /// <summary>Four points spanning the cloud, as outward faces; null for a flat cloud.</summary>
    private static List<Face>? FirstTetrahedron(Vector3[] points, float flat)
    {
        int a = 0;
        for (int i = 1; i < points.Length; i++) if (points[i].X < points[a].X) a = i;
        int b = Farthest(points, i => Vector3.DistanceSquared(points[i], points[a]));
        if (Vector3.Distance(points[b], points[a]) < flat) return null;
        Vector3 line = Vector3.Normalize(points[b] - points[a]);
        int c = Farthest(points, i => Vector3.Cross(points[i] - points[a], line).LengthSquared());
        if (Vector3.Cross(points[c] - points[a], line).Length() < flat) return null;
        Vector3 normal = Vector3.Normalize(Vector3.Cross(points[b] - points[a], points[c] - points[a]));
        int d = Farthest(points, i => MathF.Abs(Vector3.Dot(points[i] - points[a], normal)));
        float side = Vector3.Dot(points[d] - points[a], normal);
        if (MathF.Abs(side) < flat) return null;
        if (side > 0f) (b, c) = (c, b); // the fourth point must lie behind the first face
        var faces = new List<Face>(64);
        foreach (var (x, y, z) in new[] { (a, b, c), (a, d, b), (b, d, c), (c, d, a) })
        {
            if (MakeFace(points, x, y, z) is not { } face) return null;
            faces.Add(face);
        }
        return faces;
    }

    private static int Farthest(Vector3[] points, Func<int, float> distance)
    {
        int best = 0;
        float far = -1f;
        for (int i = 0; i < points.Length; i++)
        {
            float d = distance(i);
            if (d > far)
            {
                far = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>A face turning counter-clockwise seen from outside; null if its corners lie on a line.</summary>
    private static Face? MakeFace(Vector3[] points, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
        float length = n.Length();
        if (!(length > 1e-20f) || !float.IsFinite(length)) return null;
        n /= length;
        return new Face(a, b, c, n, Vector3.Dot(n, points[a]));
    }

    /// <summary>The edges of the seen faces that border faces not seen, turning as the seen faces did.</summary>
    private static void Rim(List<Face> faces, List<int> seen, List<(int A, int B)> rim)
    {
        rim.Clear();
        foreach (int f in seen)
        {
            var face = faces[f];
            foreach (var (a, b) in new[] { (face.A, face.B), (face.B, face.C), (face.C, face.A) })
                if (!HasEdge(faces, seen, b, a)) rim.Add((a, b));
        }
    }

    private static bool HasEdge(List<Face> faces, List<int> among, int a, int b)
    {
        foreach (int f in among)
        {
            var face = faces[f];
            if ((face.A == a && face.B == b) || (face.B == a && face.C == b) || (face.C == a && face.A == b)) return true;
        }
        return false;
    }

    /// <summary>Whether every edge is met once each way: the faces close around the hull.</summary>
    private static bool Closed(List<Face> faces)
    {
        var edges = new Dictionary<(int, int), int>();
        foreach (var face in faces)
            foreach (var edge in new[] { (face.A, face.B), (face.B, face.C), (face.C, face.A) })
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
        foreach (var ((a, b), count) in edges)
            if (count != 1 || edges.GetValueOrDefault((b, a)) != 1) return false;
        return true;
    }

    /// <summary>
    /// The faces' planes, each through the farthest point along its normal; null when a point lies
    /// well outside a face (the hull went wrong on points all but flat with each other).
    /// </summary>
    private static Vector4[]? Planes(List<Face> faces, Vector3[] points, float flat)
    {
        var planes = new List<Vector4>(faces.Count);
        foreach (var face in faces)
        {
            float offset = float.MinValue;
            foreach (var p in points) offset = MathF.Max(offset, Vector3.Dot(face.Normal, p));
            if (offset - face.Offset > OutsideFlats * flat) return null;
            var plane = new Vector4(face.Normal, offset);
            if (!planes.Exists(q => SameSide(q, plane, flat))) planes.Add(plane);
        }
        return planes.ToArray();
    }

    private static bool SameSide(Vector4 a, Vector4 b, float flat) =>
        Vector3.DistanceSquared(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) < SameNormal * SameNormal && MathF.Abs(a.W - b.W) < flat;
}
