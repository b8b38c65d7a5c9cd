using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.weapons;

/// <summary>A cannon ball flies light and lands heavy: from its first contact on it weighs <see cref="ImpactMass"/>.</summary>
public sealed class canonballscript : Component
{
    public const float ImpactMass = 500f;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (GetComponent<Rigidbody>() is { } body) body.Mass = ImpactMass;
    }
}
