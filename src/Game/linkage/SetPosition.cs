using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.linkage;

/// <summary>Pins a part to a point fixed on another object.</summary>
public sealed class SetPosition : Component
{
    public Transform? TargetTransform;
    public Vector3 OffsetPosition;

    /// <summary>The pin point in world space: the offset carried out of the target's frame.</summary>
    public Vector3 TargetPoint => TargetTransform!.TransformPoint(OffsetPosition);

    protected override void OnEnabled()
    {
        if (TargetTransform is null) LinkageRules.SwitchOffMissing(this, "targetTransform is null");
    }

    protected override void OnLateFrame()
    {
        if (!LinkageRules.IsLive(TargetTransform)) return;
        Transform.Position = TargetPoint;
    }

    protected override void OnCollisionBegin(Collision collision) => TargetTransform = null;
}
