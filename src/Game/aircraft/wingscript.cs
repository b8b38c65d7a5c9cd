using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.aircraft;

/// <summary>
/// A wing of a light plane: a body of its own on a fixed joint to the fuselage, pushed every step by a
/// lift that grows with the plane's speed and falls with pushing the nose down and with height gained
/// since the start, plus its aileron pushed by the roll command. Blows weaken the lift for good. A wing
/// torn off the plane is a loose piece: it lifts nothing and is removed a while later.
/// </summary>
public sealed class wingscript : Component
{
    /// <summary>Impulse on a wing that takes away one unit of <see cref="lift_C"/>.</summary>
    public const float ImpulsePerLiftLost = 800f;
    /// <summary>Share of the lift that pushes back along the wing's up axis: the drag lift costs.</summary>
    public const float DragShare = 0.01f;
    public const float MaxHeight = 10000f;
    /// <summary>Seconds a torn-off wing lies about before it is removed.</summary>
    public const float LooseWingLife = 10f;

    public float lift_C;
    public float angle_C;
    public Plane_fusalage? plane;
    public Rigidbody? m_Rigidbody;
    public float densityliftlimiter;
    public float aerolons;
    public float lift;
    public Rigidbody? consurface;
    /// <summary>World height of the wing when it started; the altimeter's zero.</summary>
    public float refpoint;

    private Joint? _mount;
    private bool _torn;

    /// <summary>True while the wing's joint to the fuselage holds (a wing built without one counts as attached).</summary>
    public bool Attached => !_torn;

    protected override void OnStarted()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        plane = GetComponentInParent<Plane_fusalage>();
        refpoint = Transform.Position.Y;
        _mount = GetComponent<FixedJoint>();
    }

    protected override void OnPhysicsStep()
    {
        if (!_torn && _mount is not null && !_mount.IsAlive()) TearOff();
        if (_torn || plane is null) return;
        float v = plane.CurrentSpeed;
        float pitchLoss = Values.Clamp(plane.pitch * angle_C * v, 0f, 1e10f);
        float height = Values.Clamp(Transform.Position.Y - refpoint, 0f, MaxHeight);
        lift = v * lift_C - pitchLoss - height * densityliftlimiter;
        if (m_Rigidbody is { } body)
        {
            body.AddForce(lift * Transform.Forward, ForceMode.Impulse);
            body.AddForce(DragShare * lift * Transform.Up, ForceMode.Impulse);
        }
        if (consurface is { } surface) surface.AddForce(aerolons / 5f * surface.Transform.Up, ForceMode.Impulse);
    }

    protected override void OnCollisionBegin(Collision collision) => TakeBlow(collision.Impulse.Length());

    /// <summary>A blow of that impulse (N·s) weakens the wing for good.</summary>
    public void TakeBlow(float impulse) => lift_C = Values.Clamp(lift_C - impulse / ImpulsePerLiftLost, 0f, lift_C);

    /// <summary>
    /// The lift was sized to carry the whole plane: pushed onto the loose wing alone it would send the
    /// wing climbing away. Off the plane it is debris, and goes like the other loose pieces.
    /// </summary>
    private void TearOff()
    {
        _torn = true;
        lift = 0f;
        aerolons = 0f;
        StartTask(RemoveLater());
    }

    private IEnumerator<Wait> RemoveLater()
    {
        yield return Wait.ForSeconds(LooseWingLife);
        Runtime?.Destroy(GameObject);
    }
}
