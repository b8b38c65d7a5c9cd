using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Traffic vehicles are the game's own ground vehicles, whole (drivetrain, damage, linkage), with a
/// driver added: the traffic driver on the root steering at a target point that a route tracker
/// carries ahead, a radar ray at the nose, and the running gear gathered under "body", which the
/// traffic component shows only near the player; far from the player it also switches off the parts
/// that only a player nearby would notice.
/// </summary>
public static class TrafficTemplates
{
    public const string Prefix = "traffic_";
    public const string BodyName = "body_near";
    public const string RadarName = "radar";
    public const string TargetName = "routetarget";

    /// <summary>Traffic shows its running gear within this distance of the player's vehicle.</summary>
    public const float ActiveDistance = 120f;

    /// <summary>
    /// The target runs this far ahead. A driver steering straight at a point ahead on a bend settles
    /// inside the bend by about R − √(R² − d²): 12 m keeps that to 1.4 m on Town's 50 m bends, within
    /// the lane.
    /// </summary>
    public const float LookAhead = 12f;

    /// <summary>
    /// The speed (mph) every traffic car aims at on a straight, whatever its top speed: cars that
    /// cruise alike do not catch each other up, stop hard and bunch. They settle a few mph below it,
    /// where the throttle the shortfall opens meets the drag (26 to 27 mph on Town's ring).
    /// </summary>
    public const float CruiseSpeed = 30f;

    /// <summary>
    /// The distance within which the driver starts slowing for its target, chosen per car so that
    /// with the target <see cref="LookAhead"/> ahead it settles at <see cref="CruiseSpeed"/>: the
    /// driver's speed is top × (1 − (1 − s)(1 − d / D)) for caution factor s, target distance d and
    /// this distance D.
    /// </summary>
    public static float CautiousDistanceFor(float topSpeed, float cautiousSpeedFactor)
    {
        float share = Math.Clamp(CruiseSpeed / topSpeed, cautiousSpeedFactor + 0.01f, 1f);
        return LookAhead * (1f - cautiousSpeedFactor) / (share - cautiousSpeedFactor);
    }

    /// <summary>
    /// The driver's throttle gain below its desired speed. The driver's own gain opens the throttle by
    /// 4 % a mile an hour of shortfall, too little to pull our heavy cars out of first gear: they
    /// cruised at 13 to 18 mph. This gain opens it fully 5 mph short, and traffic cruises as a town
    /// driver does.
    /// </summary>
    public const float ThrottleGain = 0.2f;

    /// <summary>Side-to-side wander of the aim point: a metre keeps the car in its 5 m lane.</summary>
    public const float LaneWander = 1f;

    /// <summary>The radar sits this far ahead of the nose, clear of the car's own pieces, at bumper height.</summary>
    private const float RadarAhead = 0.4f, RadarHeight = 0.6f;

    /// <summary>The mass the traffic driver's hard-stop torque is sized for.</summary>
    public const float HardStopReferenceMass = 1200f;

    /// <summary>
    /// The radar looks a little down, meeting the road this far ahead. Its ray grows to 60 m at town
    /// speeds; level, it would cross a bend into the oncoming lane and stop the car for every car
    /// coming the other way. Tilted, it sees what stands on the lane ahead within about 22 m (enough
    /// for the hard stop) and meets the road beyond that, which stops nothing.
    /// </summary>
    private const float RadarReach = 30f;

    /// <summary>The radar turns by this share of the front wheels' steer angle.</summary>
    private const float RadarSteerShare = 0.5f;

    /// <summary>Objects that only show how the car moves: hidden when nobody is near to see them.</summary>
    private static readonly string[] RunningGearPrefixes = ["susp_", "steeringrack", "axle_", "interior", "steeringwheel"];

    private static readonly Lazy<IReadOnlyList<GameObject>> Templates = new(() =>
        VehicleCatalog.All.Where(IsRoadCar).Select(From).ToArray());

    /// <summary>The traffic templates: one per car of the vehicle list that drives on four wheels.</summary>
    public static IReadOnlyList<GameObject> All => Templates.Value;

    private static bool IsRoadCar(GameObject vehicle) =>
        vehicle.GetComponent<drivetrain.powertrainscript>() is { drivingwheels.Length: > 0 }
        && vehicle.GetComponent<drivetrain.trackdrive>() is null
        && vehicle.GetComponentInChildren<drivetrain.trilerscript>(includeInactive: true) is null;

    public static GameObject From(GameObject vehicle)
    {
        var copy = Instantiator.Copy(vehicle);
        copy.Name = Prefix + vehicle.Name;
        var root = copy.Transform;

        var radar = new GameObject(RadarName, null, root);
        radar.Transform.LocalPosition = new Vector3(0f, RadarHeight, NoseOf(copy) + RadarAhead);
        radar.Transform.LocalRotation = Platform.Maths.Rotation.LookRotation(new Vector3(0f, -RadarHeight, RadarReach));
        if (copy.GetComponent<drivetrain.brakesandsteering>() is { sterrs: [var steered, ..] })
        {
            // The ray looks into the bend, along the chord of the curve ahead rather than out of it
            // into the oncoming lane.
            var look = radar.AddComponent<linkage.SetRotationBySteerAngle>();
            look.WheelCollider = steered;
            look.AxisRotate = linkage.Axis.Y;
            look.SteerMultiplier = RadarSteerShare;
        }
        var target = new GameObject(TargetName, null, root);
        // The chase driver only ever drives a player's vehicle: on traffic it would only be called to do nothing.
        if (copy.GetComponent<AIdriver>() is { } chase) chase.Enabled = false;

        var tracker = copy.AddComponent<RouteProgressTracker>();
        tracker.Target = target.Transform;
        tracker.LookAheadDistance = LookAhead;
        tracker.LookAheadTime = 0f;
        var driver = copy.AddComponent<waypointfollow>();
        driver.radar = radar;
        driver.m_Target = target.Transform;
        driver.m_Driving = true;
        driver.m_LateralWanderDistance = LaneWander;
        driver.m_AccelSensitivity = ThrottleGain;
        driver.radarhalfwidth = HalfWidthOf(copy);
        if (copy.GetComponent<drivetrain.powertrainscript>() is { topspeed: > 0f } powertrain)
            driver.m_CautiousMaxDistance = CautiousDistanceFor(powertrain.topspeed, driver.m_CautiousSpeedFactor);
        if (copy.GetComponent<Rigidbody>() is { } body) driver.m_HardStopScale = body.Mass / HardStopReferenceMass;
        var gap = copy.AddComponent<GapKeeper>();
        gap.radarahead = NoseOf(copy) + RadarAhead;
        gap.tail = TailOf(copy);
        gap.fullbrake = Scenes.PlaySceneKit.BrakeTorque;

        var runningGear = new GameObject(BodyName, null, root);
        foreach (var child in root.Children.ToArray())
            if (RunningGearPrefixes.Any(p => child.GameObject.Name.StartsWith(p, StringComparison.Ordinal)))
                child.SetParent(runningGear.Transform, keepWorldPose: true);
        var traffic = copy.AddComponent<trafficar>();
        traffic.body = runningGear;
        traffic.activedistance = ActiveDistance;
        traffic.nearonly = NearOnlyParts(copy, radar);
        return copy;
    }

    /// <summary>The object whose colliders far traffic keeps: the shell that other cars and the radar meet.</summary>
    public const string ShellName = "body";

    /// <summary>
    /// What far traffic goes without: the damage (dents, breaking glass and pieces, the engine tearing
    /// out, wheel damage with its smoke and sparks), the linkage that moves the suspension, wheels and
    /// springs on screen, every sound and particle, and every collider but the shell's (a far car
    /// meets the world as one box, which is also a far cheaper body for the physics to carry). Its
    /// radar keeps turning with the steering: it is the driver's eye.
    /// </summary>
    private static Component[] NearOnlyParts(GameObject car, GameObject radar)
    {
        var parts = car.GetComponentsInChildren<Component>(includeInactive: true)
            .Where(c => c is deform or fallscript or enginefall or effect or AudioSource or ParticleSystem
                || (c.GetType().Namespace == typeof(linkage.LookAt).Namespace && c.GameObject != radar))
            .ToList();
        var colliders = car.GetComponentsInChildren<Collider>(includeInactive: true).ToList();
        bool shellStays = colliders.Any(c => c.GameObject.Name == ShellName && !c.IsTrigger);
        if (shellStays) parts.AddRange(colliders.Where(c => c.GameObject.Name != ShellName));
        return parts.ToArray();
    }

    /// <summary>How far ahead of the root any solid collider of the vehicle reaches, panels included.</summary>
    private static float NoseOf(GameObject vehicle) => Reach(vehicle, Vector3.UnitZ);

    /// <summary>How far behind the root any solid collider of the vehicle reaches.</summary>
    private static float TailOf(GameObject vehicle) => Reach(vehicle, -Vector3.UnitZ);

    /// <summary>The radar's side rays run this far outside the car's flanks, so that what they pass the flank passes too.</summary>
    private const float SideRayClearance = 0.25f;

    /// <summary>How far to the side of the root the radar's side rays run: the car's widest reach and a margin.</summary>
    private static float HalfWidthOf(GameObject vehicle) =>
        MathF.Max(Reach(vehicle, Vector3.UnitX), Reach(vehicle, -Vector3.UnitX)) + SideRayClearance;

    /// <summary>How far along a direction of the vehicle's own frame its solid colliders reach from the root.</summary>
    private static float Reach(GameObject vehicle, Vector3 along)
    {
        float reach = 0f;
        foreach (var box in vehicle.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.IsTrigger) continue;
            Vector3 centre = vehicle.Transform.InverseTransformPoint(box.Transform.TransformPoint(box.Center));
            reach = MathF.Max(reach, Vector3.Dot(centre, along) + MathF.Abs(Vector3.Dot(box.Size * box.Transform.LossyScale * 0.5f, along)));
        }
        foreach (var mesh in vehicle.GetComponentsInChildren<MeshCollider>(includeInactive: true))
            if (mesh.SharedMesh is { } shared)
                foreach (var v in shared.Vertices)
                    reach = MathF.Max(reach, Vector3.Dot(vehicle.Transform.InverseTransformPoint(mesh.Transform.TransformPoint(v)), along));
        return reach;
    }
}
