using System.Numerics;
using Vexlo.Game.Content.Sounds;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content.Vehicles;

/// <summary>
/// Adds the damage components to a ground vehicle template as its definition gives them: a dentable
/// panel (own dense mesh, mesh collider, rigid body and fixed joint to the vehicle body) for every
/// panel the definition lists, and wheel damage with its sounds and particles.
/// </summary>
public static class DamageFitting
{
    public const string EffectsName = "damage_fx";

    // Panel tuning. A panel weighs a fixed share of its vehicle's body (the solver keeps jointed
    // bodies steady within about a hundred to one). The blows a panel receives scale with its mass,
    // so the values that turn impulses (N·s) into dents, damage and drag are given per kilogram of
    // panel. The malleability leaves a nudge at 15 km/h a dent of millimetres to a few centimetres and
    // lets a 50 km/h wall hit reach the steepest dent a pass may make; the reach (in metres, panels are
    // modelled at unit scale, before the component halves it) sets how deep that is: a quarter metre
    // at the point of impact, twice that when a hit at 100 km/h dents twice.
    private const float PanelMassShare = 0.006f;
    private const float PanelRadius = 0.9f;
    private const float MalleabilityKilograms = 0.001f;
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
    private const int MaxPanelVertices = 2000;

    public static void Fit(GameObject root, VehicleDefinition d)
    {
        var body = root.GetComponent<Rigidbody>();
        if (body is null || d.Sounds is not { } sounds) return;

        var fx = Effects(root, sounds);
        var panels = FindPanels(root, d).ToArray();
        foreach (var (panel, definition) in panels)
            FitPanel(panel, definition, body, fx);
        KeepBodyBehindBumpers(root, panels.Select(p => p.Panel).ToArray());
        MountHeadlamps(root, panels.Select(p => p.Panel).ToArray());

        var wheels = root.GetComponentsInChildren<WheelCollider>(includeInactive: true).ToArray();
        if (wheels.Length > 0) FitWheels(root, wheels, fx, d.Damage?.BurstLoadFactor);
    }

    /// <summary>The parts the definition lists as panels, in the template's order.</summary>
    private static IEnumerable<(GameObject Panel, PanelDefinition Definition)> FindPanels(GameObject root, VehicleDefinition d)
    {
        foreach (var o in root.SelfAndDescendants())
            if (o != root && d.Panels.FirstOrDefault(p => p.Part == o.Name) is { } panel)
                yield return (o, panel);
    }

    private static void FitPanel(GameObject panel, PanelDefinition definition, Rigidbody vehicleBody, DamageEffects fx)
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

        if (panel.GetComponent<Joint>() is null)
        {
            var joint = panel.AddComponent<FixedJoint>();
            joint.ConnectedBody = vehicleBody;
            joint.BreakForce = vehicleBody.Mass * (definition.FallsOff ? FalloffBreakSpeed : PanelBreakSpeed) / PhysicsStep;
            joint.BreakTorque = joint.BreakForce * BreakTorqueArm;
        }

        var dent = panel.AddComponent<deform>();
        dent.radius = PanelRadius;
        dent.malleability = MalleabilityKilograms / mass;
        dent.minImpulse = MinImpulsePerKilogram * mass;
        dent.collisiondampfactor = DragDivisorPerKilogram * mass;
        dent.falloff = definition.FallsOff;
        dent.fallthreshold = definition.FallThreshold * mass;
        dent.sparks = fx.Sparks;
        dent.bangsound = fx.Bang;
    }

    /// <summary>
    /// The headlamps sit just behind the front bumper's face: they are carried by the bumper, so they
    /// fall with it, and with the player's headlight glow they are crushed with the front. Left on the
    /// body they floated in front of a crushed bumper, or in the air once it had gone.
    /// </summary>
    private static void MountHeadlamps(GameObject root, GameObject[] panels)
    {
        var bumper = panels.FirstOrDefault(p => p.Name == VehicleParts.FrontBumper);
        var lamps = root.SelfAndDescendants().FirstOrDefault(o => o.Name == VehicleParts.Headlamps);
        if (bumper?.GetComponent<deform>() is not { } dent || lamps is null) return;
        lamps.Transform.SetParent(bumper.Transform, keepWorldPose: true);
        var glow = root.SelfAndDescendants().FirstOrDefault(o => o.Name == VehicleParts.Headlights);
        dent.fittings = glow is null ? new[] { lamps } : new[] { lamps, glow };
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

    /// <param name="burstLoadFactor">The definition's burst load over the calibrated resting load; null keeps the component's own.</param>
    private static void FitWheels(GameObject root, WheelCollider[] wheels, DamageEffects fx, float? burstLoadFactor)
    {
        var damage = root.AddComponent<effect>();
        if (burstLoadFactor is { } factor) damage.suspentinbrakthresh = factor;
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
    private static DamageEffects Effects(GameObject root, SoundSet sounds)
    {
        var holder = root.FindChild(EffectsName) ?? new GameObject(EffectsName, null, root.Transform);
        return new DamageEffects(
            Particles(holder, "sparks", new Color(1f, 0.75f, 0.25f), 0.08f, 0.4f),
            Particles(holder, "tyresmoke", new Color(0.85f, 0.85f, 0.85f, 0.4f), 0.5f, 1.2f),
            Particles(holder, "dust", new Color(0.55f, 0.45f, 0.3f, 0.6f), 0.7f, 1.5f),
            Particles(holder, "rimsparks", new Color(1f, 0.85f, 0.4f), 0.06f, 0.3f),
            Sound(holder, "bang", sounds.Crash),
            Sound(holder, "skid", sounds.Skid),
            Sound(holder, "suspension_soft", sounds.SoftSuspension),
            Sound(holder, "suspension_hard", sounds.HardSuspension),
            Sound(holder, "gravel", sounds.Offroad));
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
        source.Clip = GameSounds.Get(sound);
        source.Loop = false;
        return source;
    }
}
