using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Platform.Physics;

/// <summary>
/// A tyre friction curve: slip against force factor, rising to an extremum then settling to an
/// asymptote. The force is the factor × the wheel load × <see cref="Stiffness"/>.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Force factor at a slip (sign kept) and its slope (never negative), stiffness included.</summary>
    internal (float Factor, float Slope) Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float extremumSlip = MathF.Max(ExtremumSlip, 1e-4f);
        float asymptoteSlip = MathF.Max(AsymptoteSlip, extremumSlip + 1e-4f);
        float value, slope;
        if (s <= extremumSlip)
        {
            value = ExtremumValue * s / extremumSlip;
            slope = ExtremumValue / extremumSlip;
        }
        else if (s < asymptoteSlip)
        {
            float t = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
            float smooth = t * t * (3f - 2f * t);
            value = ExtremumValue + (AsymptoteValue - ExtremumValue) * smooth;
            slope = MathF.Max(0f, (AsymptoteValue - ExtremumValue) * 6f * t * (1f - t) / (asymptoteSlip - extremumSlip));
        }
        else
        {
            value = AsymptoteValue;
            slope = 0f;
        }
        float stiffness = MathF.Max(0f, Stiffness);
        return (MathF.CopySign(value * stiffness, slip), slope * stiffness);
    }

    /// <summary>The most the curve gives, stiffness included.</summary>
    internal float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * MathF.Max(0f, Stiffness);
}

/// <summary>Suspension spring: rate (N/m), damper (N·s/m) and rest point as a fraction of the travel (0 top, 1 bottom).</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>
/// Where a wheel touches the ground and how hard. <see cref="Force"/> is the suspension load in
/// newtons. Slips are sliding speeds at the contact in metres per second: forward slip is the tread
/// speed minus the ground speed along the wheel's heading (positive when the wheel spins faster than
/// it rolls, negative when it locks); sideways slip is the sideways speed (positive to the right).
/// Slips of about 1.5 and more mean a hard skid.
/// </summary>
public readonly record struct WheelHit(
    Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir,
    float Force, float ForwardSlip, float SidewaysSlip, Collider Collider);

/// <summary>
/// A ray-cast wheel on a body: suspension, tyre forces from the friction curves under the wheel
/// load, motor and brake torque through the wheel's inertia, steering. The suspension runs along the
/// wheel object's down axis from <see cref="Center"/> (the wheel centre at full compression) for
/// <see cref="SuspensionDistance"/>; positive steer turns toward the object's right.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>The wheel's spin is integrated in this many slices per step: the tyre is stiff against the wheel's small inertia.</summary>
    private const int SpinSlices = 4;

    /// <summary>
    /// How much faster than the body closes on the ground the ground's shape alone may push the
    /// suspension up, in m/s. A ray meeting a kerb's steep edge sees the compression leap within one
    /// step; the tyre squashes and takes that up, and the suspension follows at this pace.
    /// </summary>
    private const float TyreGiveSpeed = 0.5f;

    /// <summary>From this rolling speed (m/s) on, the load leans with the strut along the rolling direction.</summary>
    private const float RollingLeanSpeed = 2f;

    public float Mass { get; set; } = 20f;
    public float Radius { get; set; } = 0.35f;
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Height of the point where tyre and suspension forces act, above the bottom of the wheel.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>
    /// Share of the wheel load that the rolling tyre loses to its own flexing: a steady drag on a
    /// rolling wheel, and what keeps a parked car from being nudged along by nothing.
    /// </summary>
    public float RollingResistance { get; set; } = 0.008f;

    /// <summary>Torque (N·m per rad/s) that slows a free-turning wheel.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    public Vector3 Center { get; set; }
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }

    /// <summary>
    /// Fastest the tread may run, in m/s. Motor torque keeps pushing a wheel that spins free in the
    /// air or past its grip, so without a bound it would spin up without end.
    /// </summary>
    public float MaxTreadSpeed { get; set; } = 120f;
    /// <summary>Degrees about the wheel's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Revolutions per minute; positive when rolling forward.</summary>
    /// <summary>
    /// Spin in rpm. Set from outside it turns the wheel of a kinematic body, which the wheel does not
    /// simulate (a vehicle moved by its pose, such as another player's copy): the visual rolls at that spin.
    /// A simulated wheel works its spin out again on the next step.
    /// </summary>
    public float Rpm
    {
        get => _spin * 60f / (2f * MathF.PI);
        set => _spin = float.IsFinite(value) ? value * 2f * MathF.PI / 60f : 0f;
    }
    public bool IsGrounded { get; private set; }
    public float SprungMass { get; private set; }

    // Runtime state; reset in copies.
    private float _spin;            // rad/s about the wheel's right axis
    private float _spinAngle;       // degrees, for the visual
    private float _extension;       // wheel centre below the top of the travel, metres
    private float _compression;     // metres up from full extension
    private bool _wasGrounded;
    private WheelHit _hit;
    private BodyLink? _link;
    private int _linkVersion = -1;
    private bool _pushing;          // this step's force is waiting for the solver's sub-steps
    private Vector3 _force;
    private Vector3 _applyAt;
    private Vector3 _groundPoint;
    private BodyLink? _ground;

    public Rigidbody? AttachedRigidbody => _link?.Component ?? GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Compression of the suspension from full extension, in metres.</summary>
    public float Compression => _compression;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    /// <summary>World pose of the wheel visual: on the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        Quaternion frame = t.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, frame);
        position = t.TransformPoint(Center) - up * _extension;
        rotation = frame * Rotation.AngleAxis(SteerAngle, Vector3.UnitY) * Rotation.AngleAxis(_spinAngle, Vector3.UnitX);
    }

    private BodyLink? ResolveLink(PhysicsWorld world)
    {
        if (_linkVersion == world.StructureVersion) return _link;
        _linkVersion = world.StructureVersion;
        var link = GameObject.GetComponentInParent<Rigidbody>()?.Link?.Carrier; // a piece riding on its vehicle is carried by the vehicle's body
        if (link != _link)
        {
            _link?.Wheels.Remove(this);
            link?.Wheels.Add(this);
            _link = link;
        }
        return _link;
    }

    /// <summary>
    /// One physics step of the wheel, before the solver: suspension, spin and tyre forces. Every wheel
    /// measures the bodies as they stand at the start of the step; the forces go on in
    /// <see cref="ApplyForces"/>, spread over the solver's sub-steps.
    /// </summary>
    internal void Simulate(float dt)
    {
        _pushing = false;
        var world = GameObject.Scene!.Physics;
        var link = ResolveLink(world);
        if (link is null || link.Component is not { IsKinematic: false } body)
        {
            IsGrounded = false;
            return;
        }
        if (!link.Body.IsActive)
        {
            if (MotorTorque == 0f) return; // resting: keep the last contact
            link.WakeUp();
        }
        SprungMass = body.Mass / Math.Max(1, link.WheelCount);
        float radius = MathF.Max(Radius, 0.01f);
        float travel = MathF.Max(SuspensionDistance, 0f);
        float inertia = MathF.Max(0.5f * Mass * radius * radius, 1e-3f);
        Quaternion frame = Transform.Rotation;
        Strut(out Vector3 top, out Vector3 up);

        if (!world.Rays.CastFromBody(link, world.StepCount, top, -up, travel + radius, out var ray))
        {
            IsGrounded = false;
            _wasGrounded = false;
            _extension = travel;
            _compression = 0f;
            SpinFree(dt, inertia);
            return;
        }

        float compression = travel - Math.Clamp(ray.Distance - radius, 0f, travel);
        Vector3 point = ray.Point;
        Vector3 normal = ray.Normal;
        var ground = ray.Collider.Owner is { IsStatic: false } g ? g : null;
        Vector3 velocity = link.PointVelocity(point) - (ground?.PointVelocity(point) ?? Vector3.Zero);
        float closingSpeed = -Vector3.Dot(velocity, up);
        // The cap never takes the wheel past full extension: a body leaving the ground fast would
        // otherwise drop it through the road with its spring slack.
        if (_wasGrounded) compression = Math.Clamp(_compression + (closingSpeed + TyreGiveSpeed) * dt, 0f, compression);
        _extension = travel - compression;
        float compressionRate = _wasGrounded ? (compression - _compression) / dt : closingSpeed;
        _compression = compression;
        _wasGrounded = true;

        var spring = SuspensionSpring;
        float rest = travel * (1f - Math.Clamp(spring.TargetPosition, 0f, 1f));
        float load = MathF.Max(0f, spring.Spring * (compression - rest) + spring.Damper * compressionRate);

        if (!TyreFrame(frame, normal, out Vector3 forward, out Vector3 sideways))
        {
            IsGrounded = false; // a wheel lying flat on the ground neither rolls nor grips
            return;
        }
        float forwardSpeed = Vector3.Dot(velocity, forward);
        float sidewaysSpeed = Vector3.Dot(velocity, sideways);

        Vector3 wheelCentre = top - up * _extension;
        _applyAt = wheelCentre - up * (radius - ForceAppPointDistance);

        float forwardForce = SpinOnGround(dt, inertia, radius, forwardSpeed, load);
        var (sideFactor, _) = SidewaysFriction.Evaluate(sidewaysSpeed);
        float sideForce = -sideFactor * load;
        float stopSide = StoppingForce(link, sideways, sidewaysSpeed, dt);
        sideForce = Math.Clamp(sideForce, -stopSide, stopSide);
        LimitToFrictionEllipse(ref forwardForce, ref sideForce, load);

        _force = LoadDirection(up, normal, forward, sideways, forwardSpeed) * load + forward * forwardForce + sideways * sideForce;
        _groundPoint = point;
        _ground = ground is { Component.IsKinematic: false } ? ground : null;
        _ground?.WakeUp();
        _pushing = true;

        IsGrounded = true;
        _hit = new WheelHit(point, normal, forward, sideways, load, _spin * radius - forwardSpeed, sidewaysSpeed, ray.Collider);
    }

    /// <summary>
    /// The most sideways force that does not overshoot: it stops this wheel's share of the sliding
    /// within the step and no more. The share is the mass the tyre's push meets at the contact (less
    /// than the body's, as the push also rolls and turns it) split among the body's wheels. A tyre
    /// that pushed harder would throw the body back and forth from step to step, and that shaking
    /// walks a parked car across the ground.
    /// </summary>
    private float StoppingForce(BodyLink link, Vector3 sideways, float sidewaysSpeed, float dt) =>
        link.EffectiveMass(_applyAt, sideways) / Math.Max(1, link.WheelCount) * MathF.Abs(sidewaysSpeed) / dt;

    /// <summary>
    /// Which way the suspension load pushes. Standing, along the ground's normal: a body leaning on its
    /// springs must not push itself along through its tyres, which give way slowly under any steady
    /// push (a parked car leaning on its idle rock walked off its spot). Rolling, along the strut in
    /// the rolling direction: a ray meeting a bump's face sees it far steeper than the tyre that rolls
    /// up it. Sideways always along the ground's normal.
    /// </summary>
    private static Vector3 LoadDirection(Vector3 up, Vector3 normal, Vector3 forward, Vector3 sideways, float forwardSpeed)
    {
        float rolling = Math.Clamp(MathF.Abs(forwardSpeed) / RollingLeanSpeed, 0f, 1f);
        float along = Vector3.Dot(normal, forward) + (Vector3.Dot(up, forward) - Vector3.Dot(normal, forward)) * rolling;
        Vector3 direction = normal - forward * Vector3.Dot(normal, forward) + forward * along;
        return direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : normal;
    }

    /// <summary>The suspension ray: from the top of the travel down to the bottom of the wheel at full extension.</summary>
    internal void RayOf(out Vector3 top, out Vector3 bottom)
    {
        Strut(out top, out Vector3 up);
        bottom = top - up * (MathF.Max(SuspensionDistance, 0f) + MathF.Max(Radius, 0.01f));
    }

    private long _strutPoseVersion = -1;
    private Vector3 _strutCenter, _strutTop, _strutUp;

    /// <summary>
    /// The top of the suspension travel and the strut's up, in the world. Placing a point through the
    /// car's hierarchy turns it once per level, and the ground search around a car and each wheel's
    /// own ray both need it every step: it is placed again only once the wheel moved or its centre changed.
    /// </summary>
    private void Strut(out Vector3 top, out Vector3 up)
    {
        var t = Transform;
        long version = t.PoseVersion;
        if (version != _strutPoseVersion || Center != _strutCenter)
        {
            _strutPoseVersion = version;
            _strutCenter = Center;
            _strutTop = t.TransformPoint(Center);
            _strutUp = Vector3.Transform(Vector3.UnitY, t.Rotation);
        }
        top = _strutTop;
        up = _strutUp;
    }

    /// <summary>Pushes the body (and a moving ground) with this step's wheel force for one slice of the step.</summary>
    internal void ApplyForces(float h)
    {
        if (!_pushing || _link is null) return;
        Vector3 impulse = _force * h;
        _link.ApplyImpulseAt(impulse, _applyAt);
        _ground?.ApplyImpulseAt(-impulse, _groundPoint);
    }

    /// <summary>The steered heading and its right, both along the ground; false when the wheel lies flat on it.</summary>
    private bool TyreFrame(Quaternion frame, Vector3 normal, out Vector3 forward, out Vector3 sideways)
    {
        Vector3 heading = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(SteerAngle, Vector3.UnitY)), frame);
        forward = heading - normal * Vector3.Dot(heading, normal);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.Cross(Vector3.Transform(Vector3.UnitX, frame), normal);
        if (forward.LengthSquared() < 1e-6f || !float.IsFinite(forward.X + forward.Y + forward.Z))
        {
            sideways = default;
            return false;
        }
        forward = Vector3.Normalize(forward);
        sideways = Vector3.Cross(normal, forward);
        return true;
    }

    /// <summary>
    /// Turns the wheel under motor, brake and tyre torque in short slices, each solved implicitly
    /// against the tyre's slope, and returns the mean tyre force along the heading.
    /// </summary>
    private float SpinOnGround(float dt, float inertia, float radius, float groundSpeed, float load)
    {
        float h = dt / SpinSlices;
        float sum = 0f;
        for (int i = 0; i < SpinSlices; i++)
        {
            float slip = _spin * radius - groundSpeed;
            var (factor, slope) = ForwardFriction.Evaluate(slip);
            float force = factor * load;
            // Past the curve's peak its slope is flat or falling, and a wheel solved against that
            // alone swings from full push to full pull from slice to slice, so the mean push comes
            // to nothing. The slope of the line from no slip to this slip keeps it steady.
            float secant = MathF.Abs(slip) > 1e-4f ? MathF.Abs(factor / slip) : slope;
            float effective = inertia + h * radius * radius * MathF.Max(slope, secant) * load;
            _spin += h * (MotorTorque - radius * force - WheelDampingRate * _spin) / effective;
            ApplyBrake(h, effective, MathF.Abs(BrakeTorque) + RollingResistance * load * radius);
            LimitSpin(radius);
            sum += force;
        }
        return sum / SpinSlices;
    }

    private void SpinFree(float dt, float inertia)
    {
        _spin += dt * (MotorTorque - WheelDampingRate * _spin) / inertia;
        ApplyBrake(dt, inertia, MathF.Abs(BrakeTorque));
        LimitSpin(MathF.Max(Radius, 0.01f));
    }

    private void LimitSpin(float radius)
    {
        float limit = MathF.Max(MaxTreadSpeed, 0f) / radius;
        _spin = Math.Clamp(_spin, -limit, limit);
    }

    /// <summary>Brake torque (with the tyre's rolling resistance) slows the wheel and holds it at rest; it never turns it backwards.</summary>
    private void ApplyBrake(float h, float inertia, float torque)
    {
        float brake = torque * h / inertia;
        _spin = MathF.Abs(_spin) <= brake ? 0f : _spin - MathF.CopySign(brake, _spin);
    }

    private void LimitToFrictionEllipse(ref float forwardForce, ref float sideForce, float load)
    {
        float maxForward = ForwardFriction.Peak * load;
        float maxSide = SidewaysFriction.Peak * load;
        if (maxForward <= 0f || maxSide <= 0f) return;
        float x = forwardForce / maxForward, y = sideForce / maxSide;
        float q = x * x + y * y;
        if (q <= 1f) return;
        float scale = 1f / MathF.Sqrt(q);
        forwardForce *= scale;
        sideForce *= scale;
    }

    /// <summary>After the solver step: turn the visual by the spin.</summary>
    internal void AfterSolverStep(float dt) => _spinAngle = Rotation.Wrap360(_spinAngle + _spin * dt * Rotation.Rad2Deg);

    protected override void OnEnabled() => GameObject.Scene?.Physics.AddWheel(this);

    protected override void OnDisabled()
    {
        GameObject.Scene?.Physics.RemoveWheel(this);
        _link?.Wheels.Remove(this);
        _link = null;
        _linkVersion = -1;
        _pushing = false;
        _ground = null;
        IsGrounded = false;
    }

    protected override void OnCopied(Component source)
    {
        _spin = 0f;
        _spinAngle = 0f;
        _extension = 0f;
        _compression = 0f;
        _wasGrounded = false;
        _hit = default;
        _link = null;
        _linkVersion = -1;
        _pushing = false;
        _ground = null;
        IsGrounded = false;
    }
}
