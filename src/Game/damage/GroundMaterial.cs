using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.damage;

/// <summary>What a ground surface is made of.</summary>
public enum GroundKind
{
    Concrete,
    Asphalt,
    Grass,
    Dirt,
}

/// <summary>
/// The material of a ground surface, which decides the dust a wheel rolling on it throws up: none
/// from concrete and asphalt (a skid still smokes), a little pale earth from grass, brown clouds from
/// dirt. Ground without a material counts as dirt.
/// </summary>
public sealed class GroundMaterial : Component
{
    public GroundKind kind = GroundKind.Dirt;

    /// <summary>The colour of a surface's dust and how much of it a turning wheel raises each physics step.</summary>
    public readonly record struct Dust(Color Colour, float PerStep);

    public static Dust DustOf(GroundKind kind) => kind switch
    {
        GroundKind.Grass => new Dust(new Color(0.5f, 0.47f, 0.33f, 0.35f), 0.25f),
        GroundKind.Dirt => new Dust(new Color(0.55f, 0.45f, 0.3f, 0.6f), 1f),
        _ => new Dust(Color.White, 0f),
    };

    /// <summary>The material of the ground a collider belongs to: its own object's or an ancestor's; unmarked ground is dirt.</summary>
    public static GroundKind KindOf(Collider ground) => ground.GameObject.GetComponentInParent<GroundMaterial>()?.kind ?? GroundKind.Dirt;

    /// <summary>True when a wheel rolling on this collider throws dust and rumbles.</summary>
    public static bool IsLoose(Collider ground) => DustOf(KindOf(ground)).PerStep > 0f;

    /// <summary>Raises this surface's dust at a wheel, in its colour and amount (a share of a particle builds up over steps).</summary>
    public static void RaiseDust(ParticleSystem? dust, Collider ground, Vector3 at)
    {
        if (!dust.IsAlive()) return;
        var kind = DustOf(KindOf(ground));
        dust.StartColor = kind.Colour;
        dust.Transform.Position = at;
        dust.Emit(at, kind.PerStep);
    }
}
