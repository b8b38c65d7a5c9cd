using System.Numerics;

namespace Vexlo.Game.Content.Scenes;

/// <summary>A corner of a road loop's centre line, and the radius the road rounds it with.</summary>
public readonly record struct RoadCorner(float X, float Z, float Radius);

/// <summary>
/// Waypoints for driving round a closed loop of roads in its right-hand lane: the centre line moved
/// a lane's offset to the right, each corner rounded with the road's radius (tighter for right turns,
/// wider for left ones, as the lane sits inside or outside the bend), and the straights filled in.
/// </summary>
public static class RouteLanes
{
    /// <summary>Points on each rounded corner; a Town bend of 50 m then has a point every 13 m.</summary>
    private const int CornerPoints = 6;

    public static List<Vector3> RightHandLane(IReadOnlyList<RoadCorner> corners, float laneOffset, float spacing, float height)
    {
        int n = corners.Count;
        var points = new List<Vector3>();
        Vector2 previousExit = default;
        for (int i = 0; i <= n; i++)
        {
            var (entry, corner, exit) = RoundedCorner(corners, i % n, laneOffset);
            if (i > 0) Straight(points, previousExit, entry, spacing, height);
            if (i == n) break;
            for (int k = 0; k <= CornerPoints; k++)
            {
                float t = k / (float)CornerPoints;
                // A quadratic curve from the entry through the corner's pull to the exit.
                Vector2 p = (1 - t) * (1 - t) * entry + 2 * (1 - t) * t * corner + t * t * exit;
                points.Add(new Vector3(p.X, height, p.Y));
            }
            previousExit = exit;
        }
        return points;
    }

    /// <summary>The corner of the lane and where the lane enters and leaves its rounding.</summary>
    private static (Vector2 entry, Vector2 corner, Vector2 exit) RoundedCorner(IReadOnlyList<RoadCorner> corners, int i, float laneOffset)
    {
        int n = corners.Count;
        Vector2 here = At(corners[i]), before = At(corners[(i - 1 + n) % n]), after = At(corners[(i + 1) % n]);
        Vector2 dirIn = Vector2.Normalize(here - before), dirOut = Vector2.Normalize(after - here);
        Vector2 rightIn = RightOf(dirIn), rightOut = RightOf(dirOut);
        // The lane's corner: where the two lane lines, each moved right of its road, meet.
        Vector2 laneCorner = here + laneOffset * (rightIn + rightOut) / (1f + Vector2.Dot(rightIn, rightOut));
        bool rightTurn = Vector2.Dot(dirOut, rightIn) > 0f;
        float radius = MathF.Max(corners[i].Radius + (rightTurn ? -laneOffset : laneOffset), 0f);
        float turn = MathF.Acos(Math.Clamp(Vector2.Dot(dirIn, dirOut), -1f, 1f));
        float reach = radius * MathF.Tan(turn / 2f);
        return (laneCorner - dirIn * reach, laneCorner, laneCorner + dirOut * reach);
    }

    private static void Straight(List<Vector3> points, Vector2 from, Vector2 to, float spacing, float height)
    {
        int steps = (int)(Vector2.Distance(from, to) / spacing);
        for (int s = 1; s <= steps; s++)
        {
            Vector2 p = Vector2.Lerp(from, to, s / (float)(steps + 1));
            points.Add(new Vector3(p.X, height, p.Y));
        }
    }

    private static Vector2 At(RoadCorner c) => new(c.X, c.Z);

    /// <summary>Right of a heading on the ground, seen from above with +Z ahead and +X right.</summary>
    private static Vector2 RightOf(Vector2 d) => new(d.Y, -d.X);
}
