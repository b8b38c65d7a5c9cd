/*
 * Checks how the effect component wears out a car's wheels: calibration of the burst load,
 * suspension sounds, wobble, burst tyres, skids and dust. WheelScene builds the car, runs one
 * frame for start-up and then, if armed, ends calibration by hand with a known burst load. Tests
 * mostly bypass the physics: Load writes the contact into the component's hit field and then calls
 * StepWheel, which works from that field, so the order matters. Blow puts a zero load in front,
 * because a load that stays up counts as a single wobble hit.
 */
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.damage;

/// <summary>A car root (no gravity, nothing below it) with a powertrain, wheel damage and four wheels with meshes.</summary>
internal sealed class WheelScene
{
    /// <summary>
    /// The other limits are fractions of this load: 600 for the soft sound, 750 for the hard one
    /// and 1000 for a wobble hit.
    /// </summary>
    public const double BurstLoad = 3000.0;

    public readonly HeadlessHost Host = HeadlessHost.ForTests();
    public GameObject Car = null!, Ground = null!;
    public Rigidbody Body = null!;
    public effect Damage = null!;
    public powertrainscript Powertrain = null!;
    public readonly List<WheelCollider> Wheels = new();
    public readonly List<GameObject> Meshes = new();
    public AudioSource Skid = null!, Soft = null!, Hard = null!, Gravel = null!;
    public ParticleSystem Smoke = null!, Sparks = null!, Dust = null!;
    public Collider GroundCollider = null!;

    /// <summary>
    /// With armed false the component stays in calibration, as start-up leaves it.
    /// </summary>
    public WheelScene(int wheels = 4, bool armed = true)
    {
        Host.LoadScene("wheels", scene =>
        {
            Car = scene.CreateObject("car");
            Body = Car.AddComponent<Rigidbody>();
            Body.Mass = 1200f;
            Body.UseGravity = false;
            Powertrain = Car.AddComponent<powertrainscript>();
            Powertrain.torque = 100f;
            Powertrain.topspeed = 120f;
            for (int i = 0; i < wheels; i++)
            {
                var holder = scene.CreateObject("wheel_" + i, Car.Transform);
                // Even wheels sit on the left and odd ones on the right, with 0 and 1 at +Z. Tests
                // rely on this, for instance when wheel 2 must leave towards −X.
                holder.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.3f : -1.3f);
                var wheel = holder.AddComponent<WheelCollider>();
                wheel.Radius = 0.35f;
                Wheels.Add(wheel);
                // The mesh hangs under its wheel's holder, so it turns with the bent carrier and
                // is switched off with it until it is detached.
                var mesh = scene.CreateObject("wheel_" + i + "_mesh", holder.Transform);
                mesh.AddComponent<MeshFilter>().Mesh = DamageFixture.Grid(3, 0.3f);
                Meshes.Add(mesh);
            }
            var fx = scene.CreateObject("fx", Car.Transform);
            Skid = scene.CreateObject("skid", fx.Transform).AddComponent<AudioSource>();
            Skid.Clip = new AudioClip("skid", new float[100], 1000);
            Soft = scene.CreateObject("soft", fx.Transform).AddComponent<AudioSource>();
            Soft.Clip = new AudioClip("soft", new float[100], 1000);
            Hard = scene.CreateObject("hard", fx.Transform).AddComponent<AudioSource>();
            Hard.Clip = new AudioClip("hard", new float[100], 1000);
            Gravel = scene.CreateObject("gravel", fx.Transform).AddComponent<AudioSource>();
            Gravel.Clip = new AudioClip("gravel", new float[100], 1000);
            Smoke = scene.CreateObject("smoke", fx.Transform).AddComponent<ParticleSystem>();
            Sparks = scene.CreateObject("sparks", fx.Transform).AddComponent<ParticleSystem>();
            Dust = scene.CreateObject("dust", fx.Transform).AddComponent<ParticleSystem>();

            Damage = Car.AddComponent<effect>();
            Damage.wheels = Wheels.ToArray();
            Damage.wheelmeshes = Meshes.ToArray();
            Damage.skid = Skid;
            Damage.softsus = Soft;
            Damage.hardsus = Hard;
            Damage.offroadaudio = Gravel;
            Damage.smoke = Smoke;
            Damage.sparks = Sparks;
            Damage.offroadeffects = Dust;

            Ground = scene.CreateObject("ground");
            // Far below the wheels, so that frames run by the host give no ground contact and
            // loads come only from Load.
            Ground.Transform.Position = new Vector3(0f, -50f, 0f);
            GroundCollider = Ground.AddComponent<BoxCollider>();
        });
        Host.RunFrames(1);
        if (armed)
        {
            // Must follow the first frame, since start-up leaves avgrunning true and damage is
            // held back for as long as it is.
            Damage.avgrunning = false;
            Damage.brakeforce = BurstLoad;
        }
    }

    /// <summary>Wheel i touches the ground with this load and these slips this step.</summary>
    public void Load(int i, float force, float forwardSlip = 0f, float sidewaysSlip = 0f, float rpm = 0f, Collider? ground = null)
    {
        // StepWheel takes no contact argument, so the field has to be filled before the call or
        // the step would use the previous contact.
        Damage.hit = new WheelHit(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, force, forwardSlip, sidewaysSlip, ground ?? GroundCollider);
        Damage.StepWheel(i, grounded: true, rpm);
    }

    /// <summary>One hard blow on wheel i: the wheel has just come off a light load, then meets this one.</summary>
    public void Blow(int i, float force)
    {
        // Brings the load below the wobble limit first, so that the next one counts as a new hit.
        Load(i, 0f);
        Load(i, force);
    }

    public void StopSounds()
    {
        Soft.Stop();
        Hard.Stop();
    }
}

public class EffectTests
{
    [Fact]
    public void Start_names_the_vehicle_root_with_its_tag_and_takes_the_first_wheel_radius_as_the_base()
    {
        // Left unarmed, because arming would overwrite the avgrunning flag checked below.
        var s = new WheelScene(armed: false);

        Assert.Equal(s.Car.Transform.InstanceId.ToString(), s.Car.Name);
        Assert.Equal(s.Car.Name, s.Damage.tage);
        Assert.Equal(0.35f, s.Damage.rad);
        Assert.True(s.Damage.avgrunning);
    }

    [Fact]
    public void A_vehicle_without_wheels_steps_without_effect()
    {
        // Start-up takes its base radius from the first wheel, so an empty wheel array is a case
        // of its own there and in each step.
        var s = new WheelScene(wheels: 0);

        s.Host.RunFrames(5);

        Assert.Empty(s.Damage.tiresdestroyed);
        Assert.Equal(0f, s.Damage.wobel);
    }

    [Fact]
    public void Calibration_sets_the_burst_load_from_the_sampled_loads_and_then_arms_the_damage()
    {
        var s = new WheelScene(armed: false);
        // Stops one short of the full count, so calibration is still open here and the next frame
        // closes it.
        for (int i = 0; i < effect.CalibrationSamples - 1; i++) s.Damage.AddLoadSample(1000f);
        Assert.True(s.Damage.avgrunning);

        s.Host.RunFrames(1);

        // (0 + 1999 × 0.9 × 1000) × 30 / 2000.
        Assert.Equal(26986.5, s.Damage.brakeforce, 6);
        Assert.False(s.Damage.avgrunning);
    }

    [Fact]
    public void While_calibrating_no_load_bursts_tilts_or_sounds()
    {
        var s = new WheelScene(armed: false);

        // Far above any limit, so only the running calibration can keep the wheel whole and
        // silent.
        s.Load(0, 1e9f);

        Assert.Empty(s.Damage.tiresdestroyed);
        Assert.Equal(0f, s.Damage.wobel);
        Assert.False(s.Soft.IsPlaying);
        Assert.False(s.Hard.IsPlaying);
    }

    /// <summary>
    /// 600, 750, 1000 and 3000 are exact in single precision, so the next float up is the smallest
    /// load above each limit.
    /// </summary>
    public static TheoryData<string, float> Thresholds => new()
    {
        { "soft", (float)(WheelScene.BurstLoad / 5) },
        { "hard", (float)(WheelScene.BurstLoad / 4) },
        { "wobble", (float)(WheelScene.BurstLoad / 3) },
        { "burst", (float)WheelScene.BurstLoad },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Each_load_threshold_needs_a_load_strictly_above_it(string effectName, float threshold)
    {
        var s = new WheelScene();
        // A local function, so that the state is read afresh after each load.
        bool Triggered() => effectName switch
        {
            "soft" => s.Soft.IsPlaying,
            "hard" => s.Hard.IsPlaying,
            "wobble" => s.Damage.wobel > 0f,
            _ => s.Damage.tiresdestroyed.Count > 0,
        };

        s.Load(0, threshold);
        Assert.False(Triggered());

        // No unloading is needed in between: a load equal to the limit was not a hit, so this one
        // is the first.
        s.Load(0, MathF.BitIncrement(threshold));
        Assert.True(Triggered());
    }

    [Fact]
    public void The_eighth_wobble_hit_is_the_first_that_destroys_a_tyre()
    {
        var s = new WheelScene();
        // 1500 lies above the wobble limit of 1000 and below the burst load of 3000, so a tyre can
        // only be lost through the number of hits.
        float wobbleLoad = (float)(WheelScene.BurstLoad / 2);

        for (int hit = 1; hit <= 7; hit++)
        {
            s.Blow(hit % 4, wobbleLoad);
            Assert.Empty(s.Damage.tiresdestroyed);
            if (hit == 6) Assert.True(s.Damage.wobel < 0.06f, $"six hits gave {s.Damage.wobel:R}");
        }
        // Each hit adds 0.01, and seven such sums in single precision end just under 0.07. That is
        // why the limit is met on the eighth hit and not the seventh.
        Assert.True(s.Damage.wobel < 0.07f);

        s.Blow(0, wobbleLoad);

        Assert.Equal(new[] { 0 }, s.Damage.tiresdestroyed);
        // The eighth hit would pass the limit, but the value is held at 0.07; the tyre lost is the
        // one just struck.
        Assert.Equal(0.07f, s.Damage.wobel);
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2, 3, 0 }, s.Damage.tiretilted);
    }

    [Fact]
    public void A_wobble_hit_tilts_the_wheel_mesh_and_bends_its_carrier_more_with_each_hit()
    {
        var s = new WheelScene();
        float wobbleLoad = (float)(WheelScene.BurstLoad / 2);

        s.Blow(0, wobbleLoad);
        Assert.Equal(1f, s.Meshes[0].Transform.LocalEulerAngles.Z, 3);
        // The carrier is bent by −3 degrees, which reads as 357 because the angles come back
        // between 0 and 360.
        Assert.Equal(360f - 3f, s.Wheels[0].Transform.LocalEulerAngles.Z, 3);

        s.Blow(0, wobbleLoad);
        Assert.Equal(2f, s.Meshes[0].Transform.LocalEulerAngles.Z, 3);
        // The mesh gains one degree a hit, but the carrier's step grows with the count: 3, then 6,
        // together 9.
        Assert.Equal(360f - 9f, s.Wheels[0].Transform.LocalEulerAngles.Z, 3);
    }

    // Once, every step of one landing counted as a hit of its own: a single drop from the reset held
    // the load up for a few steps on every wheel and wobbled the tyres until they burst.
    [Fact]
    public void A_load_held_over_several_steps_is_one_hit()
    {
        var s = new WheelScene();
        float wobbleLoad = (float)(WheelScene.BurstLoad / 2);

        for (int step = 0; step < 10; step++) s.Load(0, wobbleLoad);
        Assert.Equal(new[] { 0 }, s.Damage.tiretilted);
        // A step off the ground ends the hit just as a light load does, so the same load counts
        // again on landing.
        s.Damage.StepWheel(0, grounded: false, rpm: 0f);
        s.Load(0, wobbleLoad);
        Assert.Equal(new[] { 0, 0 }, s.Damage.tiretilted);
    }

    [Fact]
    public void A_burst_tyre_runs_on_its_rim_without_grip_and_its_wheel_leaves_as_a_heavy_loose_body()
    {
        var s = new WheelScene();
        s.Body.Velocity = new Vector3(0f, 0f, 15f);
        // Read before the burst, which detaches the mesh and moves it.
        var mounted = s.Meshes[2].Transform.Position;

        s.Load(2, 4000f);

        var wheel = s.Wheels[2];
        var mesh = s.Meshes[2];
        Assert.Equal(0.1f, wheel.Radius);
        Assert.Equal(0.1f, wheel.ForwardFriction.Stiffness);
        Assert.Equal(0.1f, wheel.SidewaysFriction.Stiffness);
        // Only the stiffness is lowered; the rest of the friction curve must keep its shape.
        Assert.Equal(WheelFrictionCurve.DefaultForward.ExtremumSlip, wheel.ForwardFriction.ExtremumSlip);
        Assert.Null(mesh.Transform.Parent);
        // It leaves beside the car, out along its axle (wheel 2 is on the left), clear of the arch.
        Assert.Equal(mounted.X - effect.WheelClearance, mesh.Transform.Position.X, 4);
        Assert.Equal(mounted.Z, mesh.Transform.Position.Z, 4);
        Assert.Equal(1000f, mesh.GetComponent<Rigidbody>()!.Mass);
        // The loose wheel takes over the car's velocity; starting at rest, it would be hit by the
        // car it has just left.
        Assert.Equal(15f, mesh.GetComponent<Rigidbody>()!.Velocity.Z, 3);
        Assert.NotNull(mesh.GetComponent<MeshCollider>()!.SharedMesh);
        // A fifth is lost: 100 − 20 = 80 and 120 − 24 = 96.
        Assert.Equal(80f, s.Powertrain.torque, 4);
        Assert.Equal(96f, s.Powertrain.topspeed, 4);
    }

    [Fact]
    public void Every_destruction_of_a_tyre_costs_another_fifth_of_torque_and_top_speed()
    {
        var s = new WheelScene();

        s.Load(1, 4000f);
        // No unloading in between: unlike wobble hits, each step above the burst load counts, even
        // on a tyre already destroyed.
        s.Load(1, 4000f);
        s.Load(3, 4000f);

        Assert.Equal(new[] { 1, 1, 3 }, s.Damage.tiresdestroyed);
        float torque = 100f, top = 120f;
        // Repeats the loss one step at a time, since the results are compared without tolerance.
        // Torque runs 100, 80, 64, 51.2 and top speed 120, 96, 76.8, 61.44.
        for (int i = 0; i < 3; i++) { torque += torque / -5f; top += top / -5f; }
        Assert.Equal(torque, s.Powertrain.torque);
        Assert.Equal(top, s.Powertrain.topspeed);
        // The second burst of wheel 1 must not give its loose mesh another body.
        Assert.Single(s.Meshes[1].GetComponents<Rigidbody>());
    }

    [Fact]
    public void A_burst_wheel_mesh_is_removed_ten_seconds_later_even_when_the_vehicle_is_deleted_first()
    {
        var s = new WheelScene();
        s.Load(0, 4000f);
        // The mesh is already detached and outlives the car, so its removal must not depend on a
        // component that goes with the car.
        s.Host.Runtime.Destroy(s.Car);

        s.Host.RunSeconds(9.9f);
        Assert.True(s.Meshes[0].IsAlive());
        s.Host.RunSeconds(0.2f);
        Assert.False(s.Meshes[0].IsAlive());
    }

    [Fact]
    public void A_switched_off_wheel_lets_its_mesh_go_once_as_a_heavy_loose_body()
    {
        var s = new WheelScene();
        // Switching off the holder also hides the mesh below it; the mesh shows again only because
        // it is detached.
        s.Wheels[3].GameObject.SetActive(false);

        s.Host.RunFrames(5);

        var mesh = s.Meshes[3];
        Assert.Null(mesh.Transform.Parent);
        Assert.True(mesh.ActiveInHierarchy);
        Assert.Single(mesh.GetComponents<Rigidbody>());
        Assert.Single(mesh.GetComponents<MeshCollider>());
        Assert.Equal(1000f, mesh.GetComponent<Rigidbody>()!.Mass);

        var parked = s.Host.Scene.CreateObject("parked");
        // Giving the mesh a new parent exposes a repeated release, which would clear the parent
        // again on the next frame.
        mesh.Transform.SetParent(parked.Transform);
        s.Host.RunFrames(2);
        Assert.Same(parked.Transform, mesh.Transform.Parent);
    }

    /// <summary>
    /// The rows fit a volume of the forward slip's size less 1.55, held between 0 and 1: 1.8 gives
    /// 0.25 and −3 gives 1. Sideways slip has a lower limit, silent at 1.45, and starts the skid at
    /// volume 0.
    /// </summary>
    [Theory]
    [InlineData(1.55f, 0f, false, 0f)]
    [InlineData(0f, 1.45f, false, 0f)]
    [InlineData(1.8f, 0f, true, 0.25f)]
    [InlineData(-3f, 0f, true, 1f)]
    [InlineData(0f, 1.6f, true, 0f)]
    public void A_slipping_wheel_smokes_and_skids_loudly_only_when_slipping_forward(float forward, float sideways, bool skids, float volume)
    {
        var s = new WheelScene();

        // A load of 100 is under each load limit, so slip is the only cause, and wheel 1 stands
        // away from the origin where the smoke starts.
        s.Load(1, 100f, forward, sideways);

        Assert.Equal(skids, s.Skid.IsPlaying);
        Assert.Equal(skids ? s.Wheels[1].Transform.Position : new Vector3(0f), s.Smoke.Transform.Position);
        if (skids) Assert.Equal(volume, s.Skid.Volume, 5);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    public void A_destroyed_rim_throws_sparks_and_terrain_throws_dust_only_above_ten_rpm(float rpm, bool effects)
    {
        var s = new WheelScene();
        s.Ground.Tag = "terrain";
        // Makes wheel 0 a bare rim. The turn rate is 0 in this step, so neither sparks nor dust
        // start yet.
        s.Load(0, 4000f);
        // Set off its rim size by hand, so that a return to 0.1 shows that the step ran its rim
        // branch.
        s.Wheels[0].Radius = 0.3f;

        s.Load(0, 100f, rpm: rpm);

        Assert.Equal(effects ? 0.1f : 0.3f, s.Wheels[0].Radius);
        Assert.Equal(effects ? s.Wheels[0].Transform.Position : new Vector3(0f), s.Sparks.Transform.Position);
        Assert.Equal(effects, s.Gravel.IsPlaying);
        Assert.Equal(effects ? s.Wheels[0].Transform.Position : new Vector3(0f), s.Dust.Transform.Position);
    }

    [Fact]
    public void Ground_not_tagged_terrain_raises_no_dust()
    {
        var s = new WheelScene();

        // 300 rpm is well above the limit of 10, so the missing terrain tag is all that keeps the
        // dust down.
        s.Load(0, 100f, rpm: 300f);

        Assert.False(s.Gravel.IsPlaying);
    }

    [Fact]
    public void A_tilted_wheel_pulses_its_radius_with_the_turn_of_its_mesh()
    {
        var s = new WheelScene();
        // One wobble hit, which sets the wobble to 0.01, the factor in the expected radius.
        s.Load(0, (float)(WheelScene.BurstLoad / 2));
        s.Meshes[0].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Read back instead of assumed, because the mesh hangs under a carrier that the hit has
        // bent.
        float qx = s.Meshes[0].Transform.Rotation.X;

        s.Damage.StepWheel(0, grounded: false, rpm: 0f);

        // A quarter turn gives a quaternion X of about 0.707, so the radius shrinks by 0.0141 to
        // about 0.3359, even with the wheel off the ground.
        Assert.Equal(0.35f - 2f * qx * 0.01f, s.Wheels[0].Radius, 6);
    }
}
