using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Game.menus;

/// <summary>
/// The main menu's view: circles the stand slowly, looking past it a little to the left so the
/// vehicle on show stands clear of the menu buttons on the left of the screen.
/// </summary>
public sealed class menuorbit : Component
{
    public Vector3 target;
    public float radius = 8f;
    public float height = 2.2f;
    public float degreespersecond = 8f;
    /// <summary>How far left of the stand the view aims, in metres.</summary>
    public float aimleft = 2.2f;

    private float _angle = 30f;

    protected override void OnLateFrame()
    {
        _angle = (_angle + degreespersecond * Runtime!.Time.FrameDeltaTime) % 360f;
        float a = _angle * MathF.PI / 180f;
        var position = target + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        var toTarget = Vector3.Normalize(target - position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toTarget));
        Transform.Position = position;
        Transform.LookAt(target - right * aimleft);
    }
}
