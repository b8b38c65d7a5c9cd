using System.Numerics;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.linkage;

/// <summary>How a linkage part faces relative to its helper, and a slide direction in its parent's frame.</summary>
public struct Direction
{
    public EnumDirection direction;
    public Vector3 vector3;

    public Direction(EnumDirection direction, Vector3 vector3 = default)
    {
        this.direction = direction;
        this.vector3 = vector3;
    }

    public enum EnumDirection
    {
        None = 0,
        Forward = 1,
        Back = 2,
        Left = 3,
        Right = 4,
        Up = 5,
        Down = 6,
    }

    /// <summary>
    /// The local rotation a part takes under its helper for this facing; false for None, Forward and
    /// unknown values, which keep the rotation re-parenting gave the part.
    /// </summary>
    public static bool TryGetFacingRotation(EnumDirection facing, out Quaternion rotation)
    {
        rotation = facing switch
        {
            EnumDirection.Back => Rotation.AngleAxis(180f, Vector3.UnitY),
            EnumDirection.Left => Rotation.AngleAxis(-90f, Vector3.UnitY),
            EnumDirection.Right => Rotation.AngleAxis(90f, Vector3.UnitY),
            EnumDirection.Up => Rotation.AngleAxis(-90f, -Vector3.UnitX),
            EnumDirection.Down => Rotation.AngleAxis(90f, -Vector3.UnitX),
            _ => Quaternion.Identity,
        };
        return facing is >= EnumDirection.Back and <= EnumDirection.Down;
    }
}
