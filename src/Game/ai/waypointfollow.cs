using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.ai;

/// <summary>
/// The traffic driver: drives toward a moving target point at a cautious speed, wanders a little from
/// side to side, makes room for another traffic car it touches, and stops hard when its radar ray meets
/// a vehicle. It drives only through the engine's throttle, the brakes-and-steering component and, for
/// the hard stop, the driving wheels' motor torque.
/// </summary>
public sealed class waypointfollow : Component
{
    public enum BrakeCondition
    {
        NeverBrake = 0,
        TargetDirectionDifference = 1,
        TargetDistance = 2,
    }

    /// <summary>The throttle an idle driver holds: the engine's own idle setting.</summary>
    public const float IdleThrottle = 7f;

    /// <summary>Full steering lock in degrees.</summary>
    public const float FullLock = 45f;

    /// <summary>The hard stop's backward motor torque is RayTorquePerMetre × ray length − RayTorqueBase.</summary>
    public const float RayTorquePerMetre = 20f;
    public const float RayTorqueBase = 5000f;

    public const string ForceBrakesLine = "Force brakes";

    /// <summary>The tag of a vehicle's main body collider; with the pieces' tag it marks what the radar stops for.</summary>
    public const string BaseTag = "base";

    public GameObject? radar;
    public float m_CautiousSpeedFactor = 0.05f;
    public float m_CautiousMaxAngle = 50f;
    public float m_CautiousMaxDistance = 100f;
    public float m_CautiousAngularVelocityFactor = 30f;
    public float m_SteerSensitivity = 0.05f;
    public float m_AccelSensitivity = 0.04f;
    public float m_BrakeSensitivity = 1f;
    public float m_LateralWanderDistance = 3f;
    public float m_LateralWanderSpeed = 0.1f;
    public float m_AccelWanderAmount = 0.1f;
    public float m_AccelWanderSpeed = 0.1f;
    public BrakeCondition m_BrakeCondition = BrakeCondition.TargetDistance;
    public bool m_Driving;
    public Transform? m_Target;
    public bool m_StopWhenTargetReached;
    public float m_ReachTargetThreshold = 2f;
    public float m_RandomPerlin;
    public powertrainscript? m_CarController;
    public engine? engine_controler;
    public float m_AvoidOtherCarTime;
    public float m_AvoidOtherCarSlowdown;
    public float m_AvoidPathOffset;
    public Rigidbody? m_Rigidbody;

    /// <summary>
    /// The hard stop's torque is multiplied by this. The stop's figures suit a car of about a tonne;
    /// our bodies are many times heavier (their springs and brakes are scaled the same way), and the
    /// template sets the ratio so that the stop still stops hard.
    /// </summary>
    public float m_HardStopScale = 1f;

    /// <summary>Forced stops so far (physics steps in which the radar stopped the car).</summary>
    public int forcedstops;

    /// <summary>True when the radar stopped the car hard in the last step.</summary>
    public bool StoppedHard { get; private set; }

    /// <summary>
    /// Physics steps from one decision (speed, throttle, radar) to the next: every step by default.
    /// Traffic far from the player decides every few steps (see <see cref="trafficar"/>), holding its
    /// throttle between and only steering; a car that stopped hard decides on every step for a while
    /// after (see <see cref="WatchfulSteps"/>).
    /// </summary>
    public int decideevery = 1;

    /// <summary>
    /// Steps after a hard stop in which the driver decides on every step: the car backs off and comes
    /// on again with its nose dipping and rising, and a ray that meets the obstacle only now and then
    /// must not miss it; and the backward torque must reach the wheels on every step.
    /// </summary>
    public const int WatchfulSteps = 100;

    /// <summary>
    /// Template. Half the car's width. The radar looks along both sides of the car as well as down
    /// its middle: a single ray down the middle runs past a car that stands half in the lane (the
    /// player's car on the centre line, say) and the traffic car drives into its corner.
    /// </summary>
    public float radarhalfwidth;

    /// <summary>
    /// Far traffic (hidden from the player) casts its radar at one decision in this many, and at every
    /// one while watchful after a hard stop; the ray reaches as much further as the car drives until
    /// it looks again (under two metres at town speed). The car it follows is the gap keeper's to
    /// watch, and what else stands in its lane (a wreck, the player's car) is seen from some fifty
    /// metres off: a look later, the car still stops well short of it. A car stopped for something
    /// stays watchful while it is there, so it never creeps toward it between looks.
    /// </summary>
    public const int FarLookEvery = 2;

    /// <summary>
    /// Far traffic looks along its sides at one look in this many, and at every one while watchful
    /// after a hard stop. What stands half in its lane comes into the side rays' fifty metres from
    /// afar: seen a look or two later, the car turns away or stops a few metres later, still metres
    /// short of it. The side rays were most of what the radar cost.
    /// </summary>
    public const int FarSideLookEvery = 2;

    /// <summary>
    /// A car that only a side ray meets nearer than this stops hard; further off the driver steers
    /// away from it for a while and slows, which takes it past a car that stands only a little in its lane.
    /// </summary>
    public const float SideStopDistance = 8f;

    /// <summary>
    /// The car ahead whose distance this car's gap keeper holds (see <see cref="GapKeeper"/>), or
    /// null: the radar does not stop hard for it unless it comes nearer than <see cref="KeptCarStopDistance"/>.
    /// </summary>
    public Rigidbody? keepingbehind;

    /// <summary>Metres from the radar to the tail of <see cref="keepingbehind"/>, as the gap keeper last found it.</summary>
    public float keptgap = float.PositiveInfinity;

    /// <summary>Metres from the radar within which even the car being kept behind stops this one hard.</summary>
    public const float KeptCarStopDistance = 1.5f;

    /// <summary>
    /// The route tracker this driver moves on itself, just before it decides, or null while the tracker
    /// steps on its own. Far traffic's target need not move between decisions: the car steers at it
    /// from a dozen metres back, and it is where it should be whenever the driver looks at it.
    /// </summary>
    public RouteProgressTracker? ownedtracker;

    /// <summary>The target's place and its right-hand side when the driver last decided.</summary>
    private (Vector3 Position, Vector3 Right) _aim;

    private int _clock, _watchful, _looks, _sideLooks;

    protected override void OnCreated()
    {
        m_CarController = GetComponent<powertrainscript>();
        engine_controler = GetComponent<engine>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_RandomPerlin = (Runtime?.Random.Value ?? 0f) * 100f;
    }

    public void SetTarget(Transform target)
    {
        m_Target = target;
        m_Driving = true;
        _aim = (target.Position, target.Right);
    }

    /// <summary>The gap keeper on the car, which decides straight after the driver (see <see cref="GapKeeper"/>).</summary>
    private GapKeeper? _gapkeeper;

    internal void KeepGapWith(GapKeeper? keeper) => _gapkeeper = keeper;

    protected override void OnPhysicsStep()
    {
        if (!DecidesNow())
        {
            SteerBetweenDecisions();
            return;
        }
        Decide();
        if (_gapkeeper is { IsActiveAndEnabled: true } keeper) keeper.Keep();
    }

    /// <summary>The driver's decision: speed, throttle, steering and the radar ray.</summary>
    private void Decide()
    {
        ownedtracker?.Advance();
        StoppedHard = false;
        if (m_Target is not { } target || !m_Driving || m_CarController is not { } car || m_Rigidbody is not { } body)
        {
            engine_controler?.accelerate(IdleThrottle);
            return;
        }
        float now = Runtime!.Time.Time;
        float speed = car.CurrentSpeed;
        float desired = DesiredSpeed(target, car.topspeed, body);
        if (now < m_AvoidOtherCarTime) desired *= m_AvoidOtherCarSlowdown;

        float gain = desired < speed ? m_BrakeSensitivity : m_AccelSensitivity;
        float throttle = Values.Clamp(gain * (desired - speed) * 100f, 0f, 100f);
        float brake = Values.Clamp(gain * (desired - speed), -1f, 0f);
        float wander = PerlinNoise.Sample(now * m_AccelWanderSpeed, m_RandomPerlin);

        _aim = (target.Position, target.Right);
        float steer = SteerAt(_aim, now, speed, out Vector3 local);

        StoppedHard = ProbeAhead(speed, car, steer, brake);
        if (StoppedHard) return;

        engine_controler?.accelerate(throttle * ((1f - m_AccelWanderAmount) + wander * m_AccelWanderAmount));
        if (car.bsscript is { } bs) bs.steeringangle = steer;
        if (m_StopWhenTargetReached && local.Length() < m_ReachTargetThreshold) m_Driving = false;
    }

    /// <summary>
    /// Between its decisions a car still steers at its aim point, which costs little: with the steering
    /// held as well, far traffic lagged behind the ring's bends at town speed and weaved across its lane.
    /// A target that its tracker moves only at decisions hangs under the car and would swing round
    /// with it, the car chasing its own turn from lock to lock: the car steers at where it was put.
    /// </summary>
    private void SteerBetweenDecisions()
    {
        if (m_Target is not { } target || !m_Driving || m_CarController is not { bsscript: { } bs } car) return;
        var aim = ownedtracker is null ? (target.Position, target.Right) : _aim;
        bs.steeringangle = SteerAt(aim, Runtime!.Time.Time, car.CurrentSpeed, out _);
    }

    /// <summary>
    /// The steering angle toward the aim point beside the target: wandering slowly from side to side,
    /// or stepped aside while avoiding another car. <paramref name="local"/> is the aim point in the car's frame.
    /// </summary>
    private float SteerAt((Vector3 Position, Vector3 Right) target, float now, float speed, out Vector3 local)
    {
        float aside = now < m_AvoidOtherCarTime
            ? m_AvoidPathOffset
            : m_LateralWanderDistance * (2f * PerlinNoise.Sample(now * m_LateralWanderSpeed, m_RandomPerlin) - 1f);
        local = Transform.InverseTransformPoint(target.Position + target.Right * aside);
        float bearing = MathF.Atan2(local.X, local.Z) * Rotation.Rad2Deg;
        return Values.Clamp(bearing * m_SteerSensitivity * FullLock, -FullLock, FullLock) * SignOf(speed);
    }

    /// <summary>Whether this step is one to decide in; each car keeps its own phase, so a crowd decides spread over the steps.</summary>
    private bool DecidesNow()
    {
        if (_watchful > 0)
        {
            _watchful--;
            return true;
        }
        return decideevery <= 1 || (_clock++ + (int)m_RandomPerlin) % decideevery == 0;
    }

    /// <summary>The speed to drive at: the top speed, less when the target is near or the car turns or spins.</summary>
    private float DesiredSpeed(Transform target, float topspeed, Rigidbody body)
    {
        float cautious = topspeed * m_CautiousSpeedFactor;
        float spin = body.AngularVelocity.Length() * m_CautiousAngularVelocityFactor;
        switch (m_BrakeCondition)
        {
            case BrakeCondition.TargetDistance:
            {
                float byDistance = Values.InverseLerp(m_CautiousMaxDistance, 0f, Vector3.Distance(Transform.Position, target.Position));
                float bySpin = Values.InverseLerp(0f, m_CautiousMaxAngle, spin);
                return Values.Lerp(topspeed, cautious, MathF.Max(bySpin, byDistance));
            }
            case BrakeCondition.TargetDirectionDifference:
            {
                Vector3 heading = Transform.Forward;
                if (body.Velocity.Length() > topspeed * 0.1f) heading = body.Velocity;
                float turn = AngleBetween(target.Forward, heading);
                return Values.Lerp(topspeed, cautious, Values.InverseLerp(0f, m_CautiousMaxAngle, MathF.Max(spin, turn)));
            }
            default:
                return topspeed;
        }
    }

    /// <summary>
    /// The radar ray. True when it met a vehicle and the car was stopped hard (the step ends there).
    /// A clear road asks for the brake value, which the throttle of the same step releases again:
    /// with an engine to release it the call is left out, as all it did was switch the brake lamps
    /// on and off inside the step (and switching objects on and off is dear in a crowd of cars).
    /// </summary>
    private bool ProbeAhead(float speed, powertrainscript car, float steer, float brake)
    {
        if (radar is null || !LooksNow()) return false;
        float length = Values.Clamp(2f * speed, 10f, 100f);
        // A car that looks only every few steps looks as much further as it drives until it looks again.
        float reach = length + (StepsBetweenLooks() - 1) * Runtime!.Time.FixedDeltaTime * MathF.Abs(speed) / powertrainscript.MilesPerHour;
        if (LeaderHidesTheRoad(reach)) return false;
        var physics = GameObject.Scene!.Physics;
        Vector3 origin = radar.Transform.Position, forward = radar.Transform.Forward;
        bool sawNothing = !physics.Raycast(origin, forward, reach, out RaycastHit hit);
        bool vehicleAhead = !sawNothing && IsVehicle(hit);
        bool besideOnly = !vehicleAhead && radarhalfwidth > 0f && LooksAside() && !SideClear(physics, origin, forward, reach);
        if (!vehicleAhead && !besideOnly)
        {
            if (sawNothing && engine_controler is null) car.bsscript?.applybreakes(brake);
            return false;
        }
        _watchful = WatchfulSteps;
        Runtime!.Log.Info(ForceBrakesLine);
        forcedstops++;
        // Stopping for what stands at one corner, the wheels go straight: counter-steering would
        // swing the nose into it if the car had been steering away from it.
        if (car.bsscript is { } bs) bs.steeringangle = besideOnly ? 0f : -steer;
        float torque = (length * RayTorquePerMetre - RayTorqueBase) * m_HardStopScale;
        foreach (var wheel in car.drivingwheels) wheel.MotorTorque = torque;
        return true;
    }

    /// <summary>Whether the radar looks in this decision (see <see cref="FarLookEvery"/>); each car keeps its own phase.</summary>
    private bool LooksNow() => LooksAtEveryDecision || (_looks++ + LookPhase) % FarLookEvery == 0;

    /// <summary>True for a car near the player, and for one watchful after a hard stop: its radar misses no decision.</summary>
    private bool LooksAtEveryDecision => decideevery == 1 || _watchful > 0;

    /// <summary>A second digit of the car's random number: cars that decide in the same step look in different ones.</summary>
    private int LookPhase => (int)(m_RandomPerlin * 10f);

    /// <summary>Physics steps from this look to the next one, at most.</summary>
    private int StepsBetweenLooks() => LooksAtEveryDecision ? decideevery : decideevery * FarLookEvery;

    /// <summary>Whether the side rays look in this look (see <see cref="FarSideLookEvery"/>).</summary>
    private bool LooksAside() => LooksAtEveryDecision || _sideLooks++ % FarSideLookEvery == 0;

    /// <summary>
    /// Far from the player, a car kept behind within the ray's reach is all the ray would meet but for
    /// something in the gap before it, which the gap keeper watches too: the car does not look. Near
    /// the player it always looks, and so does a car the kept one has come near enough to stop for.
    /// </summary>
    private bool LeaderHidesTheRoad(float reach) =>
        decideevery > 1 && keepingbehind is not null && keptgap > KeptCarStopDistance && keptgap < reach;

    /// <summary>True when the ray met a vehicle to stop for: any but the car kept behind (its panels too), unless that one is very near.</summary>
    private bool IsVehicle(in RaycastHit hit) =>
        hit.Collider.Tag is BaseTag or fallscript.PartTag
        && (keepingbehind is null || hit.Distance < KeptCarStopDistance || !hit.Transform.IsChildOf(keepingbehind.Transform));

    /// <summary>
    /// The side rays. False when both meet a vehicle (it stands across the lane, as the middle ray
    /// would have found), or one meets it near enough to stop for; one meeting it further off
    /// turns the driver away from it for a second (as touching another traffic car does) at half speed.
    /// </summary>
    private bool SideClear(PhysicsWorld physics, Vector3 origin, Vector3 forward, float length)
    {
        Vector3 right = radar!.Transform.Right * radarhalfwidth;
        float sideHit = float.PositiveInfinity;
        bool leftSees = SideSees(-1), rightSees = SideSees(1);
        if (leftSees && rightSees) return false;
        if (!leftSees && !rightSees) return true;
        if (sideHit < SideStopDistance) return false;
        m_AvoidOtherCarTime = Runtime!.Time.Time + 1f;
        m_AvoidOtherCarSlowdown = 0.5f;
        m_AvoidPathOffset = m_LateralWanderDistance * (leftSees ? 1f : -1f);
        return true;

        bool SideSees(int side)
        {
            if (!physics.Raycast(origin + right * side, forward, length, out RaycastHit hit) || !IsVehicle(hit)) return false;
            sideHit = hit.Distance;
            return true;
        }
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        if (collision.Rigidbody?.GetComponent<waypointfollow>() is not { } other) return;
        m_AvoidOtherCarTime = Runtime!.Time.Time + 1f;
        Vector3 toOther = other.Transform.Position - Transform.Position;
        m_AvoidOtherCarSlowdown = AngleBetween(Transform.Forward, toOther) < 90f ? 0.5f : 1f;
        Vector3 local = Transform.InverseTransformPoint(other.Transform.Position);
        m_AvoidPathOffset = -m_LateralWanderDistance * SignOf(MathF.Atan2(local.X, local.Z));
    }

    private static float SignOf(float x) => x < 0f ? -1f : 1f;

    private static float AngleBetween(Vector3 u, Vector3 v)
    {
        float lengths = u.Length() * v.Length();
        if (!(lengths > 1e-12f)) return 0f;
        return MathF.Acos(Values.Clamp(Vector3.Dot(u, v) / lengths, -1f, 1f)) * Rotation.Rad2Deg;
    }
}
