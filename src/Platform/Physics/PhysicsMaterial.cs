namespace Vexlo.Platform.Physics;

/// <summary>Surface properties of a collider.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; init; } = "";
    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
}
