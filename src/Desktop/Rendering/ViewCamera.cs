using System.Numerics;
using Vexlo.Platform.Core;
using GameCamera = Vexlo.Platform.Rendering.Camera;

namespace Vexlo.Desktop.Rendering;

/// <summary>Where the scene is seen from this frame, in world space (left-handed).</summary>
internal readonly record struct ViewCamera(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Looking at the origin from behind and above, when the scene has no camera.</summary>
    public static ViewCamera Fallback => new(new Vector3(0, 6, -14), Vexlo.Platform.Maths.Rotation.LookRotation(new Vector3(0, -6, 14)), 60f, 0.1f, 1500f);

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public static GameCamera? ActiveCamera(Scene? scene) => scene is null ? null : ActiveCamera(scene.Registry<GameCamera>());

    /// <summary>The enabled camera with the highest depth among these, or null.</summary>
    public static GameCamera? ActiveCamera(ComponentRegistry<GameCamera> cameras)
    {
        GameCamera? best = null;
        foreach (var cam in cameras)
            if (cam.Enabled && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }

    /// <summary>The view of the active camera, or the fallback view.</summary>
    public static ViewCamera Of(Scene? scene) => Of(ActiveCamera(scene));

    public static ViewCamera Of(GameCamera? camera)
    {
        if (camera is null) return Fallback;
        var t = camera.Transform;
        return new ViewCamera(t.Position, t.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);
    }

    /// <summary>About how many pixels a sphere spans on a screen of that height; infinite when the eye is inside or beside it.</summary>
    public float PixelsAcross(Vector3 center, float radius, int screenHeight)
    {
        float z = Vector3.Dot(center - Position, Forward);
        if (z <= radius) return float.PositiveInfinity;
        float tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return radius / (z * tanY) * screenHeight;
    }

    /// <summary>Whether a sphere may be seen: outside the view pyramid it is skipped.</summary>
    public bool MaySee(Vector3 center, float radius, float aspect)
    {
        var d = center - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float tanX = tanY * aspect;
        // Distance of the centre outside each side plane, against the radius (widened by the plane's slant).
        float y = MathF.Abs(Vector3.Dot(d, Up));
        float x = MathF.Abs(Vector3.Dot(d, Right));
        if (y - z * tanY > radius * MathF.Sqrt(1 + tanY * tanY)) return false;
        if (x - z * tanX > radius * MathF.Sqrt(1 + tanX * tanX)) return false;
        return true;
    }
}
