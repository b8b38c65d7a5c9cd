using Vexlo.Platform.Core;

namespace Vexlo.Game.linkage;

/// <summary>
/// Builds the "AxleTransformHelper" object a linkage part turns or measures against: a sibling of the
/// part at the part's world position, world-aligned unless it copies the part's rotation, optionally
/// taking the part under it with a facing rotation.
/// </summary>
public static class AxleTransformHelper
{
    public const string HelperName = "AxleTransformHelper";

    public static Transform Create(Component owner, bool copyRotation, bool reparent, Direction.EnumDirection facing)
    {
        var part = owner.Transform;
        var helper = new GameObject(HelperName, owner.GameObject.Scene).Transform;
        helper.SetParent(part.Parent, keepWorldPose: true);
        helper.Position = part.Position;
        if (copyRotation) helper.Rotation = part.Rotation;
        if (reparent) AdoptWithFacing(helper, part, facing);
        return helper;
    }

    /// <summary>Moves the part under the helper keeping its world pose, then applies the facing rotation.</summary>
    public static void AdoptWithFacing(Transform helper, Transform part, Direction.EnumDirection facing)
    {
        part.SetParent(helper, keepWorldPose: true);
        if (Direction.TryGetFacingRotation(facing, out var rotation)) part.LocalRotation = rotation;
    }
}
