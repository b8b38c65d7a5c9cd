using System.Numerics;

namespace Vexlo.Game.damage;

/// <summary>
/// The part of a panel that met what it struck, as a box in the panel's own frame: every vertex lying
/// within <see cref="Depth"/> of the panel's foremost point along the blow. A bumper driven square into
/// a wall meets it with its whole front, though the contact report names a single corner of it.
/// </summary>
public readonly record struct StruckFace(Vector3 Min, Vector3 Max)
{
    /// <summary>How far behind its foremost point (m) a panel's surface still meets what it struck: a blow squashes it flat.</summary>
    public const float Depth = 0.1f;

    /// <param name="vertices">The panel's vertices, in its own frame.</param>
    /// <param name="contact">The contact point, in the panel's frame.</param>
    /// <param name="normal">The contact normal in the panel's frame, pointing from what was struck into the panel.</param>
    public static StruckFace Of(ReadOnlySpan<Vector3> vertices, Vector3 contact, Vector3 normal)
    {
        float foremost = Foremost(vertices, contact, normal);
        Vector3 min = contact, max = contact;
        foreach (var v in vertices)
        {
            if (Vector3.Dot(v - contact, normal) > foremost + Depth) continue;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return new StruckFace(min, max);
    }

    /// <summary>The point of the face nearest to a point (both in the panel's frame).</summary>
    public Vector3 Nearest(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>The least height of a vertex over the contact point along the normal: the foremost vertex's.</summary>
    private static float Foremost(ReadOnlySpan<Vector3> vertices, Vector3 contact, Vector3 normal)
    {
        float foremost = float.PositiveInfinity;
        foreach (var v in vertices) foremost = MathF.Min(foremost, Vector3.Dot(v - contact, normal));
        return foremost;
    }
}
