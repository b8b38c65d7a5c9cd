using System.Numerics;

namespace Vexlo.Game.damage;

/// <summary>
/// The vertex maths of a dent: every vertex within reach of the contact moves along the offset,
/// weighted by how far inside the reach it lies, and every vertex is stretched by its own
/// coordinates times the stretch vector. One walk over the array, nothing allocated.
/// </summary>
public static class Dent
{
    /// <summary>
    /// Steepest a dent's sides may be: the dent is reach × |offset| deep at its centre, so at a slope
    /// of one half it is half as deep as its reach. A harder blow would drive a spike through the car
    /// rather than crumple the panel; it goes no deeper in one pass (the next pass crumples it further).
    /// </summary>
    public const float MaxSlope = 0.5f;

    /// <summary>The dent offset, shortened where it would make the dent steeper than <see cref="MaxSlope"/>.</summary>
    public static Vector3 Limited(Vector3 offset)
    {
        float length = offset.Length();
        return length > MaxSlope ? offset * (MaxSlope / length) : offset;
    }

    /// <summary>
    /// v ← v + w·offset + v ⊙ stretch, with w = clamp(reach − |contact − v|, 0, reach), for every vertex.
    /// </summary>
    public static void Apply(Span<Vector3> vertices, Vector3 contact, float reach, Vector3 offset, Vector3 stretch)
    {
        float reachSquared = reach > 0f ? reach * reach : 0f;
        bool stretches = stretch != Vector3.Zero;
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            Vector3 moved = stretches ? v + v * stretch : v;
            float distanceSquared = Vector3.DistanceSquared(contact, v);
            if (distanceSquared < reachSquared)
                moved += (reach - MathF.Sqrt(distanceSquared)) * offset;
            vertices[i] = moved;
        }
    }
}
