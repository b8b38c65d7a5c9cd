using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexlo.Platform.Physics;

/// <summary>
/// The solver shapes built for one collider at one placement on its carrying body, with their volume
/// and inertia at unit density. A body rebuilds only the colliders whose shape or placement changed,
/// so a dented panel on a vehicle body re-hulls its own mesh and nothing else.
/// </summary>
internal sealed class ColliderShapes
{
    // Placements closer than this are the same: a piece's pose on its vehicle, read back from world
    // poses, wobbles in the last bits as the vehicle moves.
    private const float SamePosition = 1e-5f;
    private const float SameRotation = 1e-6f;

    public List<RigidBodyShape> Shapes { get; } = new();
    public BodyLink? Carrier { get; private set; }
    public int Version { get; private set; } = -1;
    public Vector3 Origin { get; private set; }
    public Quaternion Rotation { get; private set; }
    public Vector3 Scale { get; private set; }

    /// <summary>Solid volume (unit-density mass) of the shapes, their volume centre and their inertia about the body's centre.</summary>
    public float Volume { get; private set; }
    public Vector3 VolumeCentre { get; private set; }
    public JSymmetricMatrix Inertia { get; private set; }

    public bool Matches(BodyLink carrier, int version, Vector3 origin, Quaternion rotation, Vector3 scale) =>
        Carrier == carrier && Version == version && Scale == scale
        && Vector3.DistanceSquared(Origin, origin) < SamePosition * SamePosition
        && MathF.Abs(MathF.Abs(Quaternion.Dot(Rotation, rotation)) - 1f) < SameRotation;

    /// <summary>
    /// Builds the shapes afresh, or moves them where only their placement on the same carrier changed;
    /// <paramref name="solid"/> says whether they count for mass. True when they were moved in place
    /// (the solver's tree must then sort them again).
    /// </summary>
    public bool Rebuild(ShapeRecipe recipe, BodyLink carrier, int version, Vector3 origin, Quaternion rotation, Vector3 scale, bool solid)
    {
        bool moved = Carrier == carrier && Version == version && Scale == scale && recipe.Replace(Shapes, origin, rotation, scale);
        if (moved)
        {
            Origin = origin;
            Rotation = rotation;
            MeasureMass(solid);
            return true;
        }
        Carrier = carrier;
        Version = version;
        Origin = origin;
        Rotation = rotation;
        Scale = scale;
        Shapes.Clear();
        try
        {
            recipe.Build(origin, rotation, scale, Shapes);
        }
        finally
        {
            MeasureMass(solid);
        }
        return false;
    }

    public void Forget()
    {
        Carrier = null;
        Shapes.Clear();
    }

    private void MeasureMass(bool solid)
    {
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        JSymmetricMatrix sum = default;
        if (solid)
            foreach (var shape in Shapes)
            {
                if (shape is TriangleShape) continue;
                shape.CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass);
                volume += mass;
                weighted += (Vector3)com * mass;
                sum = Add(sum, inertia);
            }
        Volume = volume;
        VolumeCentre = volume > 1e-9f ? weighted / volume : Origin;
        Inertia = sum;
    }

    public static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    public static JSymmetricMatrix Scaled(JSymmetricMatrix a, float f) =>
        new(a.M11 * f, a.M12 * f, a.M13 * f, a.M22 * f, a.M23 * f, a.M33 * f);

    /// <summary>A point mass at <paramref name="r"/> from the centre: m (|r|² E − r rᵀ).</summary>
    public static JSymmetricMatrix PointMass(float mass, Vector3 r) =>
        new(mass * (r.Y * r.Y + r.Z * r.Z), -mass * r.X * r.Y, -mass * r.X * r.Z,
            mass * (r.X * r.X + r.Z * r.Z), -mass * r.Y * r.Z, mass * (r.X * r.X + r.Y * r.Y));
}
