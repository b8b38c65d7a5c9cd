using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// The running links of a track: a loop of waypoints round the belt (bottom run front to rear, up the
/// rear idler, top run rear to front, down the front sprocket, the way a belt runs when the vehicle
/// drives forward) and a row of grousers that walk it at the rim speed of a drive wheel.
/// </summary>
public static class TrackFitting
{
    public const float LinkPitch = 0.35f;
    public const float LinkLength = 0.16f, LinkHeight = 0.05f;
    /// <summary>Waypoints round each end of the loop: one every 15 degrees keeps the links on the curve.</summary>
    public const int ArcSteps = 12;
    /// <summary>The physics step the pace is tuned for; the walk moves its pace times the step twice over.</summary>
    public const float TunedStep = 0.02f;

    private static readonly Material LinkMaterial = new("tracklink", new Color(0.08f, 0.08f, 0.08f));

    /// <summary>The belt's side view: the centres of the end wheels along the vehicle and their radius.</summary>
    public readonly record struct Loop(float X, float CentreY, float FrontZ, float RearZ, float Radius, float Width);

    /// <summary>Grousers in rim metres per physics step for each rpm, times the step once more inside the walk.</summary>
    public static float Multiplier(float wheelRadius) => 2f * MathF.PI * wheelRadius / 60f / TunedStep;

    public static Track_sim[] Fit(GameObject track, Loop loop, WheelCollider drive)
    {
        var origin = track.Transform.LocalPosition;
        var points = Points(loop).Select(p => p - origin).ToArray();
        var waypoints = new Transform[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new GameObject($"trackpoint{i}", null, track.Transform);
            wp.Transform.LocalPosition = points[i];
            waypoints[i] = wp.Transform;
        }
        var lengths = new float[points.Length + 1];
        for (int i = 0; i < points.Length; i++) lengths[i + 1] = lengths[i] + Vector3.Distance(points[i], points[(i + 1) % points.Length]);
        int count = (int)(lengths[^1] / LinkPitch);
        var mesh = ProceduralMeshes.Box(new Vector3(loop.Width + 0.04f, LinkHeight, LinkLength));
        var links = new Track_sim[count];
        for (int n = 0; n < count; n++)
        {
            float s = n * lengths[^1] / count;
            int k = Array.FindLastIndex(lengths, l => l <= s);
            float t = (s - lengths[k]) / (lengths[k + 1] - lengths[k]);
            var link = new GameObject($"tracklink{n}", null, track.Transform);
            link.Transform.LocalPosition = Vector3.Lerp(points[k], points[(k + 1) % points.Length], t);
            link.AddComponent<MeshFilter>().Mesh = mesh;
            link.AddComponent<MeshRenderer>().Material = LinkMaterial;
            var walker = link.AddComponent<Track_sim>();
            walker.wayPointList = waypoints;
            walker.currentWayPoint = (k + 1) % points.Length;
            walker.wheel = drive;
            walker.multiplyer = Multiplier(drive.Radius);
            links[n] = walker;
        }
        return links;
    }

    /// <summary>The loop in the vehicle's frame, in walking order.</summary>
    public static IReadOnlyList<Vector3> Points(Loop l)
    {
        var points = new List<Vector3>();
        // Rear end: from the bottom (−90°) round the back (−180°) to the top (−270°).
        Arc(points, l, l.RearZ, -90f, -270f);
        // Front end: from the top (90°) round the front (0°) to the bottom (−90°).
        Arc(points, l, l.FrontZ, 90f, -90f);
        return points;
    }

    private static void Arc(List<Vector3> points, Loop l, float centreZ, float from, float to)
    {
        for (int i = 0; i <= ArcSteps; i++)
        {
            float a = (from + (to - from) * i / ArcSteps) * MathF.PI / 180f;
            points.Add(new Vector3(l.X, l.CentreY + l.Radius * MathF.Sin(a), centreZ + l.Radius * MathF.Cos(a)));
        }
    }
}
