using System.Numerics;
using Vexlo.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Vexlo.Desktop;

/// <summary>
/// Between the game's left-handed world and raylib's right-handed GL: the Z axis is mirrored when
/// drawing, so +X stays on the right of a camera looking along +Z.
/// </summary>
internal static class Convert
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A world placement as raylib's model matrix (mirrored, and transposed to raylib's layout).</summary>
    public static Matrix4x4 ToGlModel(Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);

    public static RColor ToRaylib(Color c, float alphaScale = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.A * alphaScale * 255f + 0.5f, 0, 255));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
