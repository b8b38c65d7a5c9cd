namespace Vexlo.Platform.Physics;

/// <summary>Surface properties of a collider. A body takes them from its first solid collider.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Friction of a collider with no material.</summary>
    public const float DefaultFriction = 0.6f;

    public string Name { get; init; } = "";
    public float Friction { get; set; } = DefaultFriction;
    public float Bounciness { get; set; }
}
