/*
 * Finds axis-aligned world boxes by moving local points through the transform and keeping the
 * least and greatest coordinates. Mesh colliders go through their vertices; boxes, spheres and
 * capsules go through the eight corners of a local box, so a rotated sphere or capsule can get a
 * box larger than itself.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.damage;

/// <summary>World-axis boxes around a piece's mesh or a collider.</summary>
public static class WorldBounds
{
    /// <summary>The box around every vertex of the mesh placed by the transform; a point at the transform without a mesh.</summary>
    public static Bounds OfMesh(Mesh? mesh, Transform transform)
    {
        if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(transform.Position, Vector3.Zero);
        // Inverted limits let the first vertex set both; with no vertices they would stay
        // inverted, hence the early return.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            Vector3 w = transform.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }

    public static Bounds OfCollider(Collider collider)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box: return OfBox(t, box.Center, box.Size);
            case SphereCollider sphere: return OfBox(t, sphere.Center, new Vector3(sphere.Radius * 2f));
            case CapsuleCollider capsule:
            {
                Vector3 size = new(capsule.Radius * 2f);
                // The long axis is never shorter than the diameter: radius 0.5 with height 0.6
                // gives 1. A direction outside 0 to 2 counts as Y.
                size[capsule.Direction is >= 0 and <= 2 ? capsule.Direction : 1] = MathF.Max(capsule.Height, capsule.Radius * 2f);
                return OfBox(t, capsule.Center, size);
            }
            case MeshCollider mesh: return OfMesh(mesh.SharedMesh, t);
            default: return new Bounds(t.TransformPoint(collider.Center), Vector3.Zero);
        }
    }

    /// <summary>
    /// A point already inside the box comes back unchanged.
    /// </summary>
    public static Vector3 ClosestPoint(this Bounds bounds, Vector3 point) => Vector3.Clamp(point, bounds.Min, bounds.Max);

    private static Bounds OfBox(Transform t, Vector3 center, Vector3 size)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            // Bits 0, 1 and 2 of the corner number choose the side on X, Y and Z: corner 5 is +X,
            // -Y, +Z.
            Vector3 local = center + 0.5f * size * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            Vector3 w = t.TransformPoint(local);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }

    private static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
