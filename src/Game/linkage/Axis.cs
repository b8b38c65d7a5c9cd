using System.Numerics;

namespace Vexlo.Game.linkage;

/// <summary>The spin or steer axis of a linkage part. X stands for the negative X axis.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

public static class AxisVectors
{
    /// <summary>The axis vector a value stands for; false for values outside X, Y, Z.</summary>
    public static bool TryGetVector(this Axis axis, out Vector3 vector)
    {
        vector = axis switch
        {
            Axis.X => -Vector3.UnitX,
            Axis.Y => Vector3.UnitY,
            Axis.Z => Vector3.UnitZ,
            _ => Vector3.Zero,
        };
        return vector != Vector3.Zero;
    }
}
