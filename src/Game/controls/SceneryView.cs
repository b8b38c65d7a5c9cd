using System.Numerics;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.controls;

/// <summary>
/// Keeps a view that circles a vehicle on the near side of the scenery: the eye is pulled in towards
/// the focus in front of whatever static collider lies between them (the wall a car hit, the ground
/// under a low view). Bodies are passed through: the vehicle itself, and others that drive off again.
/// </summary>
public static class SceneryView
{
    /// <summary>Metres the view keeps in front of a wall or the ground it would otherwise be behind.</summary>
    public const float Margin = 0.4f;

    /// <summary>Bodies (with the parts jointed to them) a view ray passes through before it gives up looking for scenery.</summary>
    private const int MaxBodiesPassed = 16;

    /// <summary>
    /// How far (m) past the point it met a body the ray looks on. A ray passes one body at a time, and a
    /// piece come loose but still in its vehicle (a bumper whose joint broke) is a body of its own: the
    /// ray went back and forth between the two without getting any farther.
    /// </summary>
    private const float PassStep = 0.05f;

    /// <param name="nearest">The least distance from the focus the eye is pulled in to.</param>
    public static Vector3 Before(PhysicsWorld world, Vector3 focus, Vector3 eye, float nearest)
    {
        var ray = eye - focus;
        float length = ray.Length();
        if (length < 1e-3f) return eye;
        var unit = ray / length;
        float from = 0f;
        Rigidbody? passed = null;
        for (int i = 0; i < MaxBodiesPassed && from < length && world.Raycast(focus + unit * from, unit, length - from, passed, out var hit); i++)
        {
            if (hit.Collider.AttachedRigidbody is not { } body) return focus + unit * MathF.Max(from + hit.Distance - Margin, nearest);
            // A vehicle with its jointed parts is passed as one.
            passed = body;
            from += hit.Distance + PassStep;
        }
        return eye;
    }
}
