using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Routes;

/// <summary>A place on a route: where it is and which way the route runs there (unit length).</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction);

/// <summary>
/// A closed loop through waypoint objects (the children of this object, in order, unless
/// <see cref="Waypoints"/> is set). The loop is a smooth curve through every waypoint; any distance
/// along it, wrapped around the loop, gives a position and a direction.
/// </summary>
public sealed class WaypointRoute : Component
{
    /// <summary>Curve samples between two waypoints: enough that a 50 m gap is measured to a few cm.</summary>
    private const int SamplesPerSegment = 16;

    private Vector3[] _samples = [];
    private float[] _distances = [];
    private Vector3[] _chordDirections = [];
    private bool _built;

    /// <summary>The waypoints in driving order; empty means the children of this object.</summary>
    public List<Transform> Waypoints { get; set; } = [];

    /// <summary>False joins the waypoints with straight lines.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Length of the whole loop in metres; 0 with fewer than two distinct waypoints.</summary>
    public float Length
    {
        get { EnsureBuilt(); return _length; }
    }

    private float _length;

    /// <summary>The waypoints the loop runs through (coincident neighbours count once).</summary>
    public int WaypointCount
    {
        get { EnsureBuilt(); return _samples.Length / SamplesPerSegment; }
    }

    // Read when first asked or when play starts, so waypoints built after the route still count.
    protected override void OnStarted() => EnsureBuilt();

    private void EnsureBuilt()
    {
        if (!_built) Rebuild();
    }

    /// <summary>Reads the waypoints' positions again (after they were moved or added).</summary>
    public void Rebuild()
    {
        _built = true;
        var points = ReadWaypoints();
        int n = points.Count;
        _samples = new Vector3[n * SamplesPerSegment];
        _distances = new float[_samples.Length + 1];
        for (int i = 0; i < n; i++)
            for (int s = 0; s < SamplesPerSegment; s++)
                _samples[i * SamplesPerSegment + s] = CurvePoint(points, i, s / (float)SamplesPerSegment);
        float length = 0f;
        for (int k = 0; k < _samples.Length; k++)
        {
            _distances[k] = length;
            length += Vector3.Distance(_samples[k], _samples[After(k)]);
        }
        _distances[_samples.Length] = length;
        _length = n < 2 ? 0f : length;
        // Each sample's way on, worked out once: a route point asks for three of them.
        _chordDirections = new Vector3[_length > 0f ? _samples.Length : 0];
        for (int k = 0; k < _chordDirections.Length; k++) _chordDirections[k] = FindDirectionFrom(k);
    }

    /// <summary>The point at a distance along the loop from the first waypoint (any distance: it wraps).</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        int anywhere = 0;
        return GetRoutePoint(distance, ref anywhere);
    }

    /// <summary>
    /// <see cref="GetRoutePoint(float)"/> for a caller that moves along the route a little at a time:
    /// <paramref name="cursor"/> (any value at first) remembers where on the curve the last point
    /// lay, and a point near it is found from there instead of by a search of the whole loop.
    /// </summary>
    public RoutePoint GetRoutePoint(float distance, ref int cursor)
    {
        EnsureBuilt();
        if (_samples.Length == 0) return new RoutePoint(Transform.Position, Transform.Forward);
        if (_length <= 0f) return new RoutePoint(_samples[0], Transform.Forward);
        Vector3 position = PositionAt(distance, ref cursor, out float t);
        return new RoutePoint(position, Smooth ? SmoothDirection(cursor, t) : DirectionFrom(cursor));
    }

    /// <summary>
    /// The position alone of <see cref="GetRoutePoint"/> at the same distance: for callers that only
    /// trace the road's line, without the cost of the smoothed direction.
    /// </summary>
    public Vector3 GetRoutePosition(float distance)
    {
        int anywhere = 0;
        return GetRoutePosition(distance, ref anywhere);
    }

    /// <summary><see cref="GetRoutePosition(float)"/> found from a cursor, as <see cref="GetRoutePoint(float, ref int)"/> does.</summary>
    public Vector3 GetRoutePosition(float distance, ref int cursor)
    {
        EnsureBuilt();
        if (_samples.Length == 0) return Transform.Position;
        if (_length <= 0f) return _samples[0];
        return PositionAt(distance, ref cursor, out _);
    }

    /// <summary>
    /// The point at a distance along a built loop of some length, and the sample chord it lies on
    /// (k, found from the k given, and t along it).
    /// </summary>
    private Vector3 PositionAt(float distance, ref int k, out float t)
    {
        float d = Wrap(distance);
        k = SampleAt(d, k);
        Vector3 a = _samples[k], b = _samples[After(k)];
        float span = _distances[k + 1] - _distances[k];
        t = span > 0f ? (d - _distances[k]) / span : 0f;
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>The distance along the loop of the route point nearest to a world position.</summary>
    public float ClosestDistance(Vector3 position)
    {
        EnsureBuilt();
        if (_samples.Length == 0 || Length <= 0f) return 0f;
        float best = float.MaxValue, bestDistance = 0f;
        for (int k = 0; k < _samples.Length; k++)
        {
            Vector3 a = _samples[k], ab = _samples[After(k)] - a;
            float lengthSquared = ab.LengthSquared();
            float t = lengthSquared > 0f ? Values.Clamp(Vector3.Dot(position - a, ab) / lengthSquared, 0f, 1f) : 0f;
            float gap = Vector3.DistanceSquared(position, a + ab * t);
            if (gap < best)
            {
                best = gap;
                bestDistance = _distances[k] + t * (_distances[k + 1] - _distances[k]);
            }
        }
        return Wrap(bestDistance);
    }

    /// <summary>A distance brought into [0, Length).</summary>
    public float Wrap(float distance)
    {
        float length = Length;
        // Mostly asked of a distance on the loop already, which the remainder would give back as it is.
        if (distance >= 0f && distance < length) return distance;
        if (length <= 0f || !float.IsFinite(distance)) return 0f;
        float d = distance % length;
        if (d < 0f) d += length;
        return d >= length ? 0f : d;
    }

    private List<Vector3> ReadWaypoints()
    {
        var points = new List<Vector3>();
        IEnumerable<Transform> source = Waypoints.Count > 0 ? Waypoints : Transform.Children;
        foreach (var waypoint in source)
        {
            Vector3 p = waypoint.Position;
            // A waypoint on top of the one before adds no road, only a kink in the curve.
            if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-8f) points.Add(p);
        }
        if (points.Count > 1 && Vector3.DistanceSquared(points[0], points[^1]) <= 1e-8f) points.RemoveAt(points.Count - 1);
        return points;
    }

    /// <summary>
    /// The curve from waypoint i to i + 1 at t in [0, 1): a centripetal Catmull-Rom curve (its knots
    /// spaced by the square root of the gaps, so a short gap beside a long one makes no loop or
    /// cusp), or a straight line.
    /// </summary>
    private Vector3 CurvePoint(List<Vector3> p, int i, float t)
    {
        int n = p.Count;
        Vector3 p1 = p[i], p2 = p[(i + 1) % n];
        if (!Smooth || n < 3) return Vector3.Lerp(p1, p2, t);
        Vector3 p0 = p[(i - 1 + n) % n], p3 = p[(i + 2) % n];
        float k0 = 0f;
        float k1 = k0 + Knot(p0, p1);
        float k2 = k1 + Knot(p1, p2);
        float k3 = k2 + Knot(p2, p3);
        float k = k1 + (k2 - k1) * t;
        Vector3 a1 = Blend(p0, p1, k0, k1, k), a2 = Blend(p1, p2, k1, k2, k), a3 = Blend(p2, p3, k2, k3, k);
        Vector3 b1 = Blend(a1, a2, k0, k2, k), b2 = Blend(a2, a3, k1, k3, k);
        return Blend(b1, b2, k1, k2, k);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    private static Vector3 Blend(Vector3 a, Vector3 b, float ka, float kb, float k) =>
        (kb - k) / (kb - ka) * a + (k - ka) / (kb - ka) * b;

    /// <summary>Samples a cursor walks from where it was before the whole loop is searched instead.</summary>
    private const int CursorWalk = 8;

    /// <summary>The last sample at or before distance d (in [0, Length)), looked for from sample <paramref name="from"/> first.</summary>
    private int SampleAt(float d, int from)
    {
        int last = _samples.Length - 1;
        if (from < 0 || from > last) return SampleAt(d);
        int k = from;
        if (_distances[k] <= d)
        {
            for (int walked = 0; k < last && _distances[k + 1] <= d; k++)
                if (++walked > CursorWalk) return SampleAt(d);
        }
        else
        {
            for (int walked = 0; k > 0 && _distances[k] > d; k--)
                if (++walked > CursorWalk) return SampleAt(d);
        }
        return k;
    }

    private int SampleAt(float d)
    {
        int lo = 0, hi = _samples.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distances[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>On a curve the direction turns steadily along a chord, from one sample's tangent to the next.</summary>
    private Vector3 SmoothDirection(int k, float t)
    {
        Vector3 start = DirectionFrom(k == 0 ? _samples.Length - 1 : k - 1) + DirectionFrom(k);
        Vector3 end = DirectionFrom(k) + DirectionFrom(After(k));
        Vector3 blend = Vector3.Lerp(start, end, t);
        return blend.LengthSquared() > 1e-12f ? Vector3.Normalize(blend) : DirectionFrom(k);
    }

    /// <summary>The sample after k round the loop: a step, not a remainder, as route points are asked for all the time.</summary>
    private int After(int k) => k + 1 == _samples.Length ? 0 : k + 1;

    /// <summary>Sample k's way on (only asked of a loop of some length, which has them all).</summary>
    private Vector3 DirectionFrom(int k) => _chordDirections[k];

    private Vector3 FindDirectionFrom(int k)
    {
        // The first sample chord of non-zero length from k on; a loop of one point has none.
        for (int step = 0; step < _samples.Length; step++)
        {
            int j = (k + step) % _samples.Length;
            Vector3 chord = _samples[After(j)] - _samples[j];
            if (chord.LengthSquared() > 1e-12f) return Vector3.Normalize(chord);
        }
        return Transform.Forward;
    }
}
