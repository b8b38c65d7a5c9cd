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
    // Placements closer than this are the same: the pose of a piece outside its body's tree (riding
    // on it by a joint) is read back from world poses, and wobbles in the last bits as the vehicle moves.
    private const float SamePosition = 1e-5f;
    private const float SameRotation = 1e-6f;

    public List<RigidBodyShape> Shapes { get; } = new();
    private int _builtIn = -1; // the carrier's rebuild that built the shapes
    private Vector3 _builtOrigin;  // the placement the shapes were built at (a hull is built there)
    private Quaternion _builtRotation = Quaternion.Identity;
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
        SameBuild(carrier, version, scale)
        && Vector3.DistanceSquared(Origin, origin) < SamePosition * SamePosition
        && MathF.Abs(MathF.Abs(Quaternion.Dot(Rotation, rotation)) - 1f) < SameRotation;

    /// <summary>Whether the shapes were built on this carrier, from this version of the collider's shape, at this scale.</summary>
    private bool SameBuild(BodyLink carrier, int version, Vector3 scale) => SameSource(carrier, version) && Scale == scale;

    /// <summary>Whether the shapes were built on this carrier from this version of the collider's shape.</summary>
    private bool SameSource(BodyLink carrier, int version) => Carrier == carrier && Version == version;

    /// <summary>
    /// Builds the shapes afresh; <paramref name="solid"/> says whether they count for mass. Shapes built
    /// in an earlier rebuild (<paramref name="rebuild"/> counts the carrier's rebuilds) that left their
    /// body with their collider, switched off, and only sit elsewhere on the same carrier now (a box
    /// also at another scale) are moved there instead: traffic hides a car's body far from the player
    /// and shows it again near, and each time made a new hull (kilobytes, and a mass sum), and new
    /// boxes for the struts its suspension had stretched meanwhile. Shapes on the body are built anew when they
    /// move: the solver then meets what they touch afresh, and the game's crashes are tuned on that
    /// (moved in place, a damaged car's pieces broke later). Shapes just built in this rebuild (the body
    /// built them once to find its centre) are built again where they go, as they always were.
    /// </summary>
    public void Rebuild(ShapeRecipe recipe, BodyLink carrier, int rebuild, int version, Vector3 origin, Quaternion rotation, Vector3 scale, bool solid)
    {
        if (_builtIn != rebuild && SameSource(carrier, version) && Shapes.TrueForAll(shape => shape.RigidBody is null)
            && recipe.Replace(Shapes, origin, rotation, scale, rescaled: scale != Scale, _builtOrigin, _builtRotation))
        {
            Origin = origin;
            Rotation = rotation;
            Scale = scale;
            MeasureMass(solid);
            return;
        }
        _builtIn = rebuild;
        Carrier = carrier;
        Version = version;
        Origin = _builtOrigin = origin;
        Rotation = _builtRotation = rotation;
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
