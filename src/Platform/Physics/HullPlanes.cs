using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// The face planes of a point cloud's convex hull, for rays (see <see cref="HullShape"/>). The hull is
/// grown a point at a time: each point outside it takes away the faces it sees and closes the gap
/// with new faces to itself. Each plane is then pushed out to the farthest point along its normal, so
/// that none of the cloud lies outside any of them, and planes of one flat side are merged. The work
/// lists are kept from hull to hull: a crash dents and re-hulls a few dozen panels in a moment.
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

    private sealed class Work
    {
        public readonly List<Vector3> Points = new();
        public readonly List<Face> Faces = new();
        public readonly List<int> Seen = new();
        public readonly List<(int A, int B)> Rim = new();
        public readonly HashSet<(int, int)> Edges = new();
        public readonly List<Vector4> Planes = new();
    }

    [ThreadStatic] private static Work? t_work;

    /// <summary>
    /// Each face as its outward unit normal (x, y, z) and offset (w): a point p is inside where
    /// n·p ≤ w on every face. Null when the cloud encloses no volume or the hull did not close.
    /// </summary>
    public static Vector4[]? Of(ReadOnlySpan<JVector> cloud)
    {
        if (cloud.Length < 4) return null;
        var work = t_work ??= new Work();
        work.Points.Clear();
        foreach (var p in cloud) work.Points.Add(p);
        var points = CollectionsMarshal.AsSpan(work.Points);
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float size = (max - min).Length();
        if (!(size > 0f) || !float.IsFinite(size)) return null;
        float flat = size * FlatShare;
        var faces = work.Faces;
        if (!FirstTetrahedron(points, flat, faces)) return null;
        var seen = work.Seen;
        var rim = work.Rim;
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
        return Closed(faces, work.Edges) ? Planes(faces, points, flat, work.Planes) : null;
    }

    /// <summary>Four points spanning the cloud, as outward faces; false for a flat cloud.</summary>
    private static bool FirstTetrahedron(ReadOnlySpan<Vector3> points, float flat, List<Face> faces)
    {
        faces.Clear();
        int a = 0, b = 0, c = 0, d = 0;
        for (int i = 1; i < points.Length; i++) if (points[i].X < points[a].X) a = i;
        for (int i = 1; i < points.Length; i++)
            if (Vector3.DistanceSquared(points[i], points[a]) > Vector3.DistanceSquared(points[b], points[a])) b = i;
        if (Vector3.Distance(points[b], points[a]) < flat) return false;
        Vector3 line = Vector3.Normalize(points[b] - points[a]);
        for (int i = 1; i < points.Length; i++)
            if (Vector3.Cross(points[i] - points[a], line).LengthSquared() > Vector3.Cross(points[c] - points[a], line).LengthSquared()) c = i;
        if (Vector3.Cross(points[c] - points[a], line).Length() < flat) return false;
        Vector3 normal = Vector3.Normalize(Vector3.Cross(points[b] - points[a], points[c] - points[a]));
        for (int i = 1; i < points.Length; i++)
            if (MathF.Abs(Vector3.Dot(points[i] - points[a], normal)) > MathF.Abs(Vector3.Dot(points[d] - points[a], normal))) d = i;
        float side = Vector3.Dot(points[d] - points[a], normal);
        if (MathF.Abs(side) < flat) return false;
        if (side > 0f) (b, c) = (c, b); // the fourth point must lie behind the first face
        return AddFace(points, a, b, c, faces) && AddFace(points, a, d, b, faces) && AddFace(points, b, d, c, faces) && AddFace(points, c, d, a, faces);
    }

    private static bool AddFace(ReadOnlySpan<Vector3> points, int a, int b, int c, List<Face> faces)
    {
        if (MakeFace(points, a, b, c) is not { } face) return false;
        faces.Add(face);
        return true;
    }

    /// <summary>A face turning counter-clockwise seen from outside; null if its corners lie on a line.</summary>
    private static Face? MakeFace(ReadOnlySpan<Vector3> points, int a, int b, int c)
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
            AddRimEdge(faces, seen, face.A, face.B, rim);
            AddRimEdge(faces, seen, face.B, face.C, rim);
            AddRimEdge(faces, seen, face.C, face.A, rim);
        }
    }

    private static void AddRimEdge(List<Face> faces, List<int> seen, int a, int b, List<(int A, int B)> rim)
    {
        foreach (int f in seen)
        {
            var face = faces[f];
            if ((face.A == b && face.B == a) || (face.B == b && face.C == a) || (face.C == b && face.A == a)) return;
        }
        rim.Add((a, b));
    }

    /// <summary>Whether every edge is met once each way: the faces close around the hull.</summary>
    private static bool Closed(List<Face> faces, HashSet<(int, int)> edges)
    {
        edges.Clear();
        foreach (var face in faces)
            if (!edges.Add((face.A, face.B)) || !edges.Add((face.B, face.C)) || !edges.Add((face.C, face.A))) return false;
        foreach (var (a, b) in edges)
            if (!edges.Contains((b, a))) return false;
        return true;
    }

    /// <summary>
    /// The faces' planes, each through the farthest point along its normal; null when a point lies
    /// well outside a face (the hull went wrong on points all but flat with each other).
    /// </summary>
    private static Vector4[]? Planes(List<Face> faces, ReadOnlySpan<Vector3> points, float flat, List<Vector4> planes)
    {
        planes.Clear();
        foreach (var face in faces)
        {
            float offset = float.MinValue;
            foreach (var p in points) offset = MathF.Max(offset, Vector3.Dot(face.Normal, p));
            if (offset - face.Offset > OutsideFlats * flat) return null;
            var plane = new Vector4(face.Normal, offset);
            if (!HasSide(planes, plane, flat)) planes.Add(plane);
        }
        return planes.ToArray();
    }

    private static bool HasSide(List<Vector4> planes, Vector4 plane, float flat)
    {
        foreach (var other in planes)
            if (Vector3.DistanceSquared(new Vector3(other.X, other.Y, other.Z), new Vector3(plane.X, plane.Y, plane.Z)) < SameNormal * SameNormal
                && MathF.Abs(other.W - plane.W) < flat)
                return true;
        return false;
    }
}
