using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.ai;

/// <summary>
/// The chase driver: pursues (<see cref="drivetowords"/> +1) or flees (−1) a target car on its own. It
/// probes ahead with a ray, backs off from an obstacle that is very close, swerves toward the side with
/// more room from one further away, and otherwise steers at or away from the target at full throttle,
/// easing off at full lock and turning half back when something is beside it. It drives only through
/// the engine's throttle, the brakes and steering, and the automatic gearbox.
/// </summary>
public sealed class AIdriver : Component
{
    /// <summary>Values of <see cref="drivetowords"/>: chase the target, or flee from it.</summary>
    public const int Chase = 1;
    public const int Flee = -1;

    /// <summary>Steering lock the driver asks for, in degrees.</summary>
    public const float FullLock = 45f;

    /// <summary>An obstacle nearer than this ahead is backed away from rather than swerved round.</summary>
    public const float BackOffDistance = 10f;

    /// <summary>How far above the body's centre the probes start.</summary>
    public const float ProbeHeight = 0.1f;

    /// <summary>How far the side probe looks for something beside the car: a lane and a half.</summary>
    public const float SideReach = 8f;

    /// <summary>
    /// Throttle for turning at full lock from low speed. Half throttle settles the engine on the automatic
    /// gearbox's shift-down speed, so from rest it never holds first gear and the car would not move.
    /// </summary>
    public const float FullLockCreep = 65f;

    /// <summary>Colliders a probe may meet without counting them as an obstacle: the road, the ground, loose pieces and cars.</summary>
    public static readonly string[] OpenRoadTags = { "Street", effect.TerrainTag, fallscript.PartTag };

    public GameObject? targetcar;
    public float steeringsensitivity;
    public brakesandsteering? steeringandbrakes;
    public powertrainscript? powertrain;
    public float steer = FullLock;
    public int drivetowords = Chase;
    public bool enableai;
    public float offset;

    /// <summary>What the forward probe met on the last step, so the log gets a line only when that changes.</summary>
    private ProbeResult _lastProbe = ProbeResult.None;

    /// <summary>True while the driver's own fast-flee handbrake is on, so it lets go of it again.</summary>
    private bool _handbrakeOn;

    private enum ProbeResult { None, Clear, OpenRoad, Obstacle }

    private float Speed => powertrain?.CurrentSpeed ?? 0f;

    protected override void OnStarted()
    {
        steeringandbrakes = GetComponent<brakesandsteering>();
        powertrain = GetComponent<powertrainscript>();
        offset = ProbeHeight;
    }

    protected override void OnPhysicsStep()
    {
        if (targetcar.IsAlive() && enableai) Drive();
    }

    /// <summary>
    /// Where the probes start: <see cref="offset"/> above the body's centre of mass. Our templates put
    /// the root on the ground under the wheels, where a probe would graze the road.
    /// </summary>
    public Vector3 ProbeOrigin =>
        (powertrain?.m_Rigidbody is { } body ? body.WorldCenterOfMass : Transform.Position) + Vector3.UnitY * offset;

    /// <summary>The driving step.</summary>
    public void Drive()
    {
        if (steeringandbrakes is not { } bs || powertrain?.ENGINE is not { } engine) return;
        float speed = Speed;
        float reach = Values.Clamp(speed * 5f, 80f, 200f);
        var origin = ProbeOrigin;
        if (!Probe(origin, Transform.Forward, reach, out var hit))
        {
            LogProbe(ProbeResult.Clear, "clear");
            totarget();
            return;
        }
        if (IsOpenRoad(hit.Collider))
        {
            LogProbe(ProbeResult.OpenRoad, hit.Distance);
            totarget();
            return;
        }
        LogProbe(ProbeResult.Obstacle, hit.Distance);
        if (hit.Distance < BackOffDistance)
        {
            bs.reverse = true;
            bs.steeringangle = Values.Clamp(steer * -100f, -FullLock, FullLock);
            engine.accelerate(100f);
            bs.applybreakes(0f);
            return;
        }
        float left = Room(origin, -Transform.Right, reach);
        float right = Room(origin, Transform.Right, reach);
        steer = left > right ? -FullLock : FullLock;
        bs.steeringangle = steer;
        bs.reverse = false;
        Handbrake(bs, speed > 100f && drivetowords < 0);
        if (speed > 1f)
        {
            bs.applybreakes(1f);
            engine.accelerate(0f);
        }
        else
        {
            bs.applybreakes(0f);
            engine.accelerate(30f);
        }
    }

    /// <summary>The chase steering: at the target (chase) or away from it (flee), at full throttle unless at full lock.</summary>
    public void totarget()
    {
        if (steeringandbrakes is not { } bs || powertrain is not { ENGINE: { } engine } pt || targetcar is null) return;
        float speed = Speed;
        var local = Transform.InverseTransformPoint(targetcar.Transform.Position);
        float bearing = MathF.Atan2(local.X, local.Z) * Rotation.Rad2Deg;
        float direction = drivetowords * Sign(speed);
        steer = Values.Clamp(bearing * steeringsensitivity, -FullLock, FullLock) * direction;
        if (drivetowords < 0) steer = Values.Clamp(bearing * 0.25f * steeringsensitivity * 0.25f, -FullLock, FullLock) * direction;
        Handbrake(bs, false);
        // A back-off ends once nothing blocks the way ahead; kept on, the car would reverse away from its target for good.
        bs.reverse = false;
        if (steer > 10f && speed > 60f) bs.applybreakes(1f);
        pt.autogears = true;
        if (steer != FullLock && steer != -FullLock)
        {
            bs.applybreakes(0f);
            engine.accelerate(100f);
        }
        else if (speed > 20f) engine.accelerate(0f);
        else
        {
            engine.accelerate(FullLockCreep);
            bs.applybreakes(0f);
        }
        // Only an obstacle close beside the car turns it half back. What counts as open road ahead does
        // not count beside either (a probe grazing the ground as the body rolls, or meeting the target),
        // and the buildings of a town, always within a hundred metres, would turn it away for good.
        var side = Transform.Right * Sign(steer);
        bool beside = Probe(ProbeOrigin, side, SideReach, out var hit) && !IsOpenRoad(hit.Collider);
        bs.steeringangle = beside ? steer * -0.5f : steer;
    }

    private bool Probe(Vector3 origin, Vector3 direction, float reach, out RaycastHit hit)
    {
        hit = default;
        return GameObject.Scene is { } scene && scene.Physics.Raycast(origin, direction, reach, powertrain?.m_Rigidbody, out hit);
    }

    /// <summary>Free distance along a direction, the whole reach when nothing is met.</summary>
    private float Room(Vector3 origin, Vector3 direction, float reach) =>
        Probe(origin, direction, reach, out var hit) ? hit.Distance : reach;

    /// <summary>The fast flee swerve puts a light handbrake on (half the rear grip); any other step lets it go.</summary>
    private void Handbrake(brakesandsteering bs, bool on)
    {
        if (on) bs.applyhandbrakes(10f);
        else if (_handbrakeOn) bs.applyhandbrakes(0f);
        _handbrakeOn = on;
    }

    private static bool IsOpenRoad(Collider collider)
    {
        string tag = collider.Tag;
        foreach (var open in OpenRoadTags)
            if (tag == open) return true;
        return false;
    }

    private static float Sign(float x) => x < 0f ? -1f : 1f;

    private void LogProbe(ProbeResult result, string line)
    {
        if (result == _lastProbe) return;
        _lastProbe = result;
        Runtime?.Log.Info(line);
    }

    private void LogProbe(ProbeResult result, float distance)
    {
        if (result != _lastProbe) LogProbe(result, distance.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }
}
