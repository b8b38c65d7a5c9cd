/*
 * Changes one component of a transform's vector properties while writing the other two back as
 * they were read. Each method copies the vector into a local, replaces the component and assigns
 * the whole vector, since changing a field of the copy alone would not reach the transform. The
 * methods keep no state, and SetRotationByRPM uses the local Euler setters to restore an angle
 * after aiming.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Game.linkage;

/// <summary>Setters that replace one component of a transform's position, Euler angles or scale.</summary>
public static class TransformExtensions
{
    public static void SetPosX(this Transform transform, float x) { var v = transform.Position; v.X = x; transform.Position = v; }
    public static void SetPosY(this Transform transform, float y) { var v = transform.Position; v.Y = y; transform.Position = v; }
    public static void SetPosZ(this Transform transform, float z) { var v = transform.Position; v.Z = z; transform.Position = v; }

    /// <summary>
    /// These work on LocalPosition, relative to the parent, where the SetPos methods work on the
    /// world position.
    /// </summary>
    public static void SetLocalX(this Transform transform, float x) { var v = transform.LocalPosition; v.X = x; transform.LocalPosition = v; }
    public static void SetLocalY(this Transform transform, float y) { var v = transform.LocalPosition; v.Y = y; transform.LocalPosition = v; }
    public static void SetLocalZ(this Transform transform, float z) { var v = transform.LocalPosition; v.Z = z; transform.LocalPosition = v; }

    public static void SetEulerX(this Transform transform, float x) { var v = transform.EulerAngles; v.X = x; transform.EulerAngles = v; }
    public static void SetEulerY(this Transform transform, float y) { var v = transform.EulerAngles; v.Y = y; transform.EulerAngles = v; }
    public static void SetEulerZ(this Transform transform, float z) { var v = transform.EulerAngles; v.Z = z; transform.EulerAngles = v; }

    /// <summary>
    /// The other two angles are those read at the time of the call, so in AimKeeping they come from
    /// LookAt: angles (10, 20, 30) with x set to 5 become (5, 20, 30).
    /// </summary>
    public static void SetLocalEulerX(this Transform transform, float x) { var v = transform.LocalEulerAngles; v.X = x; transform.LocalEulerAngles = v; }
    public static void SetLocalEulerY(this Transform transform, float y) { var v = transform.LocalEulerAngles; v.Y = y; transform.LocalEulerAngles = v; }
    public static void SetLocalEulerZ(this Transform transform, float z) { var v = transform.LocalEulerAngles; v.Z = z; transform.LocalEulerAngles = v; }

    public static void SetLocalScaleX(this Transform transform, float x) { var v = transform.LocalScale; v.X = x; transform.LocalScale = v; }
    public static void SetLocalScaleY(this Transform transform, float y) { var v = transform.LocalScale; v.Y = y; transform.LocalScale = v; }
    public static void SetLocalScaleZ(this Transform transform, float z) { var v = transform.LocalScale; v.Z = z; transform.LocalScale = v; }
}
