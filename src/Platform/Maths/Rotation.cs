using System.Numerics;

namespace Vexlo.Platform.Maths;

/// <summary>
/// Rotations in the game's left-handed frame (+X right, +Y up, +Z forward), in degrees.
/// A positive turn about +Y takes +Z toward +X, about +X takes +Y toward +Z, about +Z takes +X toward +Y;
/// q * r turns by r first. System.Numerics' Hamilton product and Vector3.Transform already behave so.
/// </summary>
public static class Rotation
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-12f) return Quaternion.Identity;
        // A unit axis (the world axes every Euler turn uses) divides by a length of exactly 1: it is its own normal.
        return Quaternion.CreateFromAxisAngle(lengthSquared == 1f ? axis : Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Turns by z about Z, then x about X, then y about Y, all about fixed axes.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.UnitY) * AngleAxis(x, Vector3.UnitX) * AngleAxis(z, Vector3.UnitZ);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = SinPitch(q);
        bool gimballed = Gimballed(sinX);
        // Gimbal lock: Y and Z share an axis; it is all in Y.
        float z = gimballed ? 0f : Roll(q);
        return new Vector3(Wrap360(Pitch(sinX, gimballed)), Wrap360(Yaw(q, gimballed)), Wrap360(z));
    }

    /// <summary>
    /// The rotation with the Euler x and y of <paramref name="q"/> and the given z: the Euler angles of
    /// <see cref="ToEuler"/> with z replaced, turned back, without reading the z they replace.
    /// </summary>
    public static Quaternion WithRoll(Quaternion q, float z)
    {
        q = Quaternion.Normalize(q);
        float sinX = SinPitch(q);
        bool gimballed = Gimballed(sinX);
        return Euler(Wrap360(Pitch(sinX, gimballed)), Wrap360(Yaw(q, gimballed)), z);
    }

    /// <summary>The x angle of <see cref="ToEuler"/> alone, in [0, 360).</summary>
    public static float PitchOf(Quaternion q)
    {
        float sinX = SinPitch(Quaternion.Normalize(q));
        return Wrap360(Pitch(sinX, Gimballed(sinX)));
    }

    /// <summary>The z angle of <see cref="ToEuler"/> alone, in [0, 360).</summary>
    public static float RollOf(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return Wrap360(Gimballed(SinPitch(q)) ? 0f : Roll(q));
    }

    // Columns of the rotation matrix R = Ry * Rx * Rz, written out for the terms we need (q normalised).
    private static float SinPitch(Quaternion q) => 2f * (q.W * q.X - q.Y * q.Z);

    private static bool Gimballed(float sinPitch) => MathF.Abs(sinPitch) > 0.99999f;

    private static float Pitch(float sinPitch, bool gimballed) => gimballed ? MathF.CopySign(90f, sinPitch) : MathF.Asin(sinPitch) * Rad2Deg;

    private static float Yaw(Quaternion q, bool gimballed) => gimballed
        ? MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * Rad2Deg
        : MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y)) * Rad2Deg;

    private static float Roll(Quaternion q) => MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z)) * Rad2Deg;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>Forward along v, up as close to +Y as that allows; no rotation for a zero vector.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (Values.IsZero(forward)) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right will do, pick one that keeps the turn minimal.
            right = Vector3.Cross(Vector3.UnitZ, f);
            if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        }
        right = Vector3.Normalize(right);
        Vector3 u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    /// <summary>The rotation taking +X, +Y, +Z onto the given orthonormal axes.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        // System.Numerics matrices are row-vector: row i is the image of basis vector i.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The shortest rotation taking direction from onto direction to.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (Values.IsZero(from) || Values.IsZero(to)) return Quaternion.Identity;
        Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
