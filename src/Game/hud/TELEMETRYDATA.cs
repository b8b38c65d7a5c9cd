using System.Globalization;
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.UI;

namespace Vexlo.Game.hud;

/// <summary>
/// The suspension overlay: per listed wheel its contact force, a spring figure and a pressure figure,
/// and for the body its centre of mass (text and marker) and its orientation, every physics step.
/// </summary>
public sealed class TELEMETRYDATA : Component
{
    public GameObject? car;
    public Rigidbody? body;
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public Text[] whellforcedata = Array.Empty<Text>();
    public float forcecont = 1f;
    public Text[] springdata = Array.Empty<Text>();
    public float springconst = 1f;
    public Text[] meanpressure = Array.Empty<Text>();
    public float pressureconstant = 1f;
    public Text? cog;
    public GameObject? cogmarker;
    public Text? vheicleangles;

    protected override void OnStarted() => body = car?.GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            float force = wheels[i].GetGroundHit(out var hit) ? hit.Force : 0f;
            Set(whellforcedata, i, Number(force * forcecont));
            Set(springdata, i, Number(wheels[i].SuspensionSpring.Spring * force / springconst));
            Set(meanpressure, i, Number(force * forcecont / pressureconstant));
        }
        if (body is null || !body.IsAlive()) return;
        if (cogmarker is not null) cogmarker.Transform.LocalPosition = body.CenterOfMass;
        if (cog is not null) cog.Value = Vector(body.CenterOfMass * 10f);
        if (vheicleangles is not null) vheicleangles.Value = Vector(body.Transform.EulerAngles);
    }

    /// <summary>Every listed wheel gets a spring of this stiffness with no damper and target position 0.</summary>
    public void setsusp(float val)
    {
        foreach (var wheel in wheels) wheel.SuspensionSpring = new JointSpring(val, 0f, 0f);
    }

    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    private static void Set(Text[] texts, int i, string value)
    {
        if (i < texts.Length) texts[i].Value = value;
    }
}
