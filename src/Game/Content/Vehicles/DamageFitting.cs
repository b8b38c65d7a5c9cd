using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.scene;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Adds the damage components to a vehicle template built by the template factory: a dentable panel
/// (own dense mesh, mesh collider, rigid body and fixed joint to the vehicle body) for every body
/// panel it finds, and wheel damage with its sounds and particles on a wheeled ground vehicle.
/// </summary>
public static class DamageFitting
{
    public const string EffectsName = "damage_fx";

    /// <summary>
    /// Panels that break loose past their damage threshold, with that threshold per kilogram of panel
    /// (the component multiplies it by 15). A blow's damage is its impulse over the speed it was met
    /// at, and a panel riding on its vehicle takes its share of the blow that stops the vehicle: a
    /// bonnet struck in a wall hit at 25 m/s takes about 40 per kilogram and comes off; bumpers, which
    /// take the first blow, come off at any hard one.
    /// </summary>
    private static readonly Dictionary<string, float> FalloffThresholdPerKilogram = new()
    {
        [VehicleParts.Bonnet] = 0.8f,
        [VehicleParts.FrontBumper] = 8f,
        [VehicleParts.RearBumper] = 8f,
    };

    // Panel tuning. A panel weighs a fixed share of its vehicle's body (the solver keeps jointed
    // bodies steady within about a hundred to one). The blows a panel receives scale with its mass,
    // so the values that turn impulses (N·s) into dents, damage and drag are given per kilogram of
    // panel: a few centimetres of dent at town speeds, a crushed front at full speed. The dent reach
    // is in metres (panels are modelled at unit scale) before the component halves it.
    private const float PanelMassShare = 0.006f;
    private const float PanelRadius = 1.3f;
    private const float MalleabilityKilograms = 0.03f;
    private const float MinImpulsePerKilogram = 8f;
    private const float DragDivisorPerKilogram = 8f;
    // A panel rides on the vehicle's body, so a blow on it is a blow on the whole vehicle: its joint
    // breaks when the blow would stop the vehicle from these speeds within one physics step. A
    // bumper or bonnet then gives way to a hard hit, and the vehicle goes on into the wall with the
    // rest of its front instead of stopping dead on its bumper; doors, wings and the roof hold on
    // longer. The torque limit is that force a metre off the joint. (The speeds are before the
    // strengthening by half that every dentable panel's joint gets: 12 and 24 m/s in play.)
    private const float FalloffBreakSpeed = 8f;
    private const float PanelBreakSpeed = 16f;
    private const float PhysicsStep = 0.02f;
    private const float BreakTorqueArm = 1f;
    private const float DentCell = 0.25f;
    // Our wheels' contact force peaks at about ten times the resting load on a landing from 4 m (a
    // fast jump off the Grid ramp): on a four-wheeled car a tyre bursts there, a hard bump only
    // wobbles the wheels. On more wheels (trucks with trailers, tracks) the mean load the burst
    // load is derived from is far below that of the loaded wheels; they keep the usual factor.
    private const float CarBurstLoadFactor = 11.5f;
    private const int CarWheels = 4;
    private const int MaxPanelVertices = 2000;

    public static void Fit(GameObject root)
    {
        var body = root.GetComponent<Rigidbody>();
        if (body is null || root.GetComponent<vhicledetails>() is { isheli: true }) return;

        var fx = Effects(root);
        var panels = FindPanels(root).ToArray();
        foreach (var panel in panels)
            FitPanel(panel, body, fx);
        KeepBodyBehindBumpers(root, panels);

        var wheels = root.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
        if (wheels.Length > 0) FitWheels(root, wheels, fx);
    }

    private static IEnumerable<GameObject> FindPanels(GameObject root)
    {
        var names = new HashSet<string>(VehicleParts.Panels);
        return root.SelfAndDescendants().Where(o => o != root && names.Contains(o.Name)).ToArray();
    }

    private static void FitPanel(GameObject panel, Rigidbody vehicleBody, DamageEffects fx)
    {
        var filter = panel.GetComponent<MeshFilter>();
        if (filter?.Mesh is null) return;
        filter.Mesh = PanelMesh.Subdivide(filter.Mesh, DentCell, MaxPanelVertices, panel.Transform.LossyScale);

        var collider = panel.GetComponent<MeshCollider>() ?? panel.AddComponent<MeshCollider>();
        collider.SharedMesh = filter.Mesh;
        collider.IsTrigger = false;

        float mass = vehicleBody.Mass * PanelMassShare;
        if (panel.GetComponent<Rigidbody>() is null)
        {
            var body = panel.AddComponent<Rigidbody>();
            body.Mass = mass;
            // The panel's mesh is centred on its object; saying so spares every collider refresh a second hull build.
            body.CenterOfMass = Vector3.Zero;
        }

        bool falls = FalloffThresholdPerKilogram.TryGetValue(panel.Name, out float thresholdPerKilogram);
        if (panel.GetComponent<Joint>() is null)
        {
            var joint = panel.AddComponent<FixedJoint>();
            joint.ConnectedBody = vehicleBody;
            joint.BreakForce = vehicleBody.Mass * (falls ? FalloffBreakSpeed : PanelBreakSpeed) / PhysicsStep;
            joint.BreakTorque = joint.BreakForce * BreakTorqueArm;
        }

        var dent = panel.AddComponent<deform>();
        dent.radius = PanelRadius;
        dent.malleability = MalleabilityKilograms / mass;
        dent.minImpulse = MinImpulsePerKilogram * mass;
        dent.collisiondampfactor = DragDivisorPerKilogram * mass;
        dent.falloff = falls;
        dent.fallthreshold = thresholdPerKilogram * mass;
        dent.sparks = fx.Sparks;
        dent.bangsound = fx.Bang;
    }

    /// <summary>
    /// The body's own box collider must not reach past the bumpers: a crash then lands on the bumper
    /// panels, which dent and carry the blow to the body through their joints.
    /// </summary>
    private static void KeepBodyBehindBumpers(GameObject root, GameObject[] panels)
    {
        if (root.FindChild(VehicleParts.Body) is not { } shell) return;
        var front = panels.FirstOrDefault(p => p.Name == VehicleParts.FrontBumper);
        var rear = panels.FirstOrDefault(p => p.Name == VehicleParts.RearBumper);
        float frontLimit = front is null ? float.PositiveInfinity : ExtentAlongZ(root, front).Min;
        float rearLimit = rear is null ? float.NegativeInfinity : ExtentAlongZ(root, rear).Max;
        foreach (var box in shell.GetComponents<BoxCollider>())
        {
            // Box ends in the root's frame (the body part is neither turned nor scaled).
            float offset = root.Transform.InverseTransformPoint(shell.Transform.Position).Z;
            float boxFront = offset + box.Center.Z + box.Size.Z / 2f;
            float boxRear = offset + box.Center.Z - box.Size.Z / 2f;
            float newFront = MathF.Min(boxFront, frontLimit), newRear = MathF.Max(boxRear, rearLimit);
            if (newFront <= newRear || (newFront == boxFront && newRear == boxRear)) continue;
            box.Center = box.Center with { Z = (newFront + newRear) / 2f - offset };
            box.Size = box.Size with { Z = newFront - newRear };
        }
    }

    private static (float Min, float Max) ExtentAlongZ(GameObject root, GameObject part)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var v in part.GetComponent<MeshFilter>()?.Mesh?.Vertices ?? Array.Empty<Vector3>())
        {
            float z = root.Transform.InverseTransformPoint(part.Transform.TransformPoint(v)).Z;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        return (min, max);
    }

    private static void FitWheels(GameObject root, WheelCollider[] wheels, DamageEffects fx)
    {
        var damage = root.AddComponent<effect>();
        if (wheels.Length <= CarWheels) damage.suspentinbrakthresh = CarBurstLoadFactor;
        damage.wheels = wheels;
        damage.wheelmeshes = wheels.Select(WheelMesh).ToArray()!;
        damage.smoke = fx.Smoke;
        damage.skid = fx.Skid;
        damage.softsus = fx.SoftSuspension;
        damage.hardsus = fx.HardSuspension;
        damage.offroadeffects = fx.Dust;
        damage.offroadaudio = fx.Gravel;
        damage.sparks = fx.RimSparks;
    }

    /// <summary>The visual wheel: the "&lt;wheel&gt;_mesh" object (on its hub), else the first child that has a mesh.</summary>
    private static GameObject? WheelMesh(WheelCollider wheel)
    {
        var holder = wheel.GameObject;
        if (VehicleParts.WheelMeshOf(holder) is { } named) return named;
        foreach (var child in holder.Transform.Children)
            if (child.GameObject.GetComponentInChildren<MeshFilter>(includeInactive: true) is not null) return child.GameObject;
        return null;
    }

    private sealed record DamageEffects(
        ParticleSystem Sparks, ParticleSystem Smoke, ParticleSystem Dust, ParticleSystem RimSparks,
        AudioSource Bang, AudioSource Skid, AudioSource SoftSuspension, AudioSource HardSuspension, AudioSource Gravel);

    /// <summary>One holder of the vehicle's damage particles and sounds, shared by its panels and wheels.</summary>
    private static DamageEffects Effects(GameObject root)
    {
        var holder = root.FindChild(EffectsName) ?? new GameObject(EffectsName, null, root.Transform);
        return new DamageEffects(
            Particles(holder, "sparks", new Color(1f, 0.75f, 0.25f), 0.08f, 0.4f),
            Particles(holder, "tyresmoke", new Color(0.85f, 0.85f, 0.85f, 0.4f), 0.5f, 1.2f),
            Particles(holder, "dust", new Color(0.55f, 0.45f, 0.3f, 0.6f), 0.7f, 1.5f),
            Particles(holder, "rimsparks", new Color(1f, 0.85f, 0.4f), 0.06f, 0.3f),
            Sound(holder, "bang", "crash"),
            Sound(holder, "skid", "skid"),
            Sound(holder, "suspension_soft", "thump_soft"),
            Sound(holder, "suspension_hard", "thump_hard"),
            Sound(holder, "gravel", "offroad"));
    }

    private static ParticleSystem Particles(GameObject holder, string name, Color color, float size, float lifetime)
    {
        var particles = new GameObject(name, null, holder.Transform).AddComponent<ParticleSystem>();
        particles.StartColor = color;
        particles.StartSize = size;
        particles.Lifetime = lifetime;
        return particles;
    }

    /// <summary>A source of one of the game's sounds; it plays once each time it is started (the clip may loop elsewhere).</summary>
    private static AudioSource Sound(GameObject holder, string name, string sound)
    {
        var source = new GameObject(name, null, holder.Transform).AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(sound);
        source.Loop = false;
        return source;
    }
}
