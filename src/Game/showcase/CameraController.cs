using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.showcase;

/// <summary>
/// The stand's orbit camera: a pivot that glides to the current view point, turns with mouse or touch
/// drags and zooms its child camera with the scroll wheel, all in real time so it works while the
/// stand is paused.
/// </summary>
public sealed class CameraController : Component
{
    public const float PitchLimit = 85f;
    public const float ZoomNear = 0f, ZoomFar = -5f;

    public float MoveSpeed = 25f;
    public float RotateSpeed = 0.2f;
    public float ZoomSpeed = 10f;
    public Vector2 MousePos;
    public ViewPoints? ViewPoints;

    public void SetViewPoints(ViewPoints vp) => ViewPoints = vp;

    public Vector3 TargetPoint => ViewPoints is { } vp && vp.IsAlive() ? vp.GetCurrentPoint : Vector3.Zero;

    protected override void OnLateFrame()
    {
        if (Runtime is not { } runtime) return;
        var input = runtime.Input;
        float t = runtime.Time.RealDeltaTime;
        float k = Values.Clamp01(t * MoveSpeed);
        Transform.Position += (TargetPoint - Transform.Position) * k;

        if (input.GetMouseButton(MouseButton.Left)) UpdateMouse(input);
        else MousePos = Vector2.Zero;

        if (input.MouseWheel != 0f && Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0);
            float target = input.MouseWheel > 0f ? ZoomNear : ZoomFar;
            var p = child.LocalPosition;
            child.LocalPosition = p with { Z = Values.StepToward(p.Z, target, t * ZoomSpeed) };
        }

        if (input.TouchCount > 0) Rotate(Upward(input.FirstTouchDelta));
    }

    private void UpdateMouse(InputState input)
    {
        if (Values.IsZero(new Vector3(MousePos, 0f))) MousePos = input.MousePosition;
        var delta = input.MousePosition - MousePos;
        MousePos = input.MousePosition;
        Rotate(Upward(delta));
    }

    /// <summary>Screen pixels count down the window; the drag turns by a movement counted upward.</summary>
    private static Vector2 Upward(Vector2 screenDelta) => new(screenDelta.X, -screenDelta.Y);

    /// <summary>
    /// Pixels (counted rightward and upward) turn the pivot as degrees: across about its up axis, up and
    /// down about its left axis, never rolling; pitching stops past 85 degrees either way.
    /// </summary>
    public void Rotate(Vector2 delta)
    {
        var euler = Transform.EulerAngles;
        var q = Rotation.AngleAxis(delta.X, Vector3.UnitY);
        float p = euler.X;
        if (p > 180f || p < 0f) p -= 360f;
        if (!(delta.Y > 0f && p < -PitchLimit) && !(delta.Y < 0f && p > PitchLimit))
            q *= Rotation.AngleAxis(delta.Y, Directions.Left);
        Transform.Rotation = Transform.Rotation * q;
        var turned = Transform.EulerAngles;
        Transform.Rotation = Rotation.Euler(turned.X, turned.Y, euler.Z);
    }
}
