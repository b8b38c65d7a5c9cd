/*
 * Exercises the cannon on the real physics by building a scene, firing, advancing frames or
 * seconds, and then reading the bodies that result. Three tests share a small rig: a weightless
 * sled with a mounted cannon, above a wide floor. The last one starts a full level instead and
 * fires by key at a parked car. Shots take effect only as frames run, so each test advances the
 * host between firing and asserting.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.damage;
using Vexlo.Game.scene;
using Vexlo.Game.Tests.scene;
using Vexlo.Game.weapons;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.weapons;

public class CannonTests
{
    /// <summary>
    /// Recoil speed is impulse divided by this mass, so the first test's expected value depends on
    /// it.
    /// </summary>
    private const float SledMass = 10f;

    /// <summary>The game's cannon fitting on a bare sled that floats without gravity above a floor, on the real physics.</summary>
    private static (HeadlessHost Host, canonscript Cannon, Rigidbody Sled) Sled()
    {
        var host = HeadlessHost.ForTests();
        canonscript? cannon = null;
        Rigidbody? sled = null;
        host.LoadScene("Range", scene =>
        {
            var floor = scene.CreateObject("floor");
            // The box is 1 thick and centred at -0.5, which puts the floor's top face at y = 0, 3
            // units below the sled.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            var root = scene.CreateObject("sled");
            root.Transform.Position = new Vector3(0, 3f, 0);
            sled = root.AddComponent<Rigidbody>();
            sled.Mass = SledMass;
            // Without gravity the sled's velocity comes from the cannon's kick alone, which is
            // what lets a test measure recoil from it.
            sled.UseGravity = false;
            root.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
            var barrel = scene.CreateObject("barrel", root.Transform);
            cannon = CannonFitting.Mount(barrel, 1f, sled);
        });
        host.RunFrame();
        return (host, cannon!, sled!);
    }

    /// <summary>
    /// The query is lazy and searches the scene again on each enumeration, so it must be
    /// materialised when the same set of balls is checked more than once.
    /// </summary>
    private static IEnumerable<Rigidbody> Balls(HeadlessHost host) =>
        host.Scene.FindComponents<canonballscript>().Select(b => b.GetComponent<Rigidbody>()!);

    [Fact]
    public void Two_shots_in_one_frame_throw_two_balls_forward_and_kick_the_body_back_by_a_hundredth_with_flash_and_bang()
    {
        var (host, cannon, sled) = Sled();
        cannon.fire();
        cannon.fire();
        host.RunFrame();

        var balls = Balls(host).ToArray();
        Assert.Equal(2, balls.Length);
        var forward = cannon.Transform.Forward;
        Assert.All(balls, b => Assert.InRange(Vector3.Dot(b.Velocity, forward), 0.95f * CannonFitting.MuzzleSpeed, 1.01f * CannonFitting.MuzzleSpeed));
        // Two shots add up, each pushing back with a hundredth of the launch impulse. An impulse
        // of 1000, for example, would give 2 × 1000 / 100 / 10 = 2 units per second.
        float recoil = 2f * CannonFitting.LaunchImpulse / 100f / SledMass;
        Assert.InRange(-Vector3.Dot(sled.Velocity, forward), 0.95f * recoil, 1.05f * recoil);
        Assert.True(cannon.fireeffect!.Count > 0);
        Assert.True(cannon.firesound!.IsPlayingOneShot);
    }

    [Fact]
    public void A_ball_keeps_its_flight_mass_until_its_first_contact_and_weighs_500_from_then_on()
    {
        var (host, cannon, _) = Sled();
        cannon.fire();
        host.RunFrames(2);
        var ball = Balls(host).Single();
        Assert.Equal(CannonFitting.BallMass, ball.Mass);
        host.RunSeconds(3f); // it comes down on the floor well inside the range
        Assert.Equal(canonballscript.ImpactMass, ball.Mass);
    }

    [Fact]
    public void Old_balls_go_after_30_seconds_and_no_more_than_50_lie_about()
    {
        var (host, cannon, _) = Sled();
        // Five shots beyond the cap in one frame: the surplus must be gone after that same frame,
        // and the cannon's own count must agree with what the scene holds.
        for (int i = 0; i < canonscript.MaxBalls + 5; i++) cannon.fire();
        host.RunFrame();
        Assert.Equal(canonscript.MaxBalls, Balls(host).Count());
        Assert.Equal(canonscript.MaxBalls, cannon.LiveBalls);
        host.RunSeconds(canonscript.BallLifetime + 0.1f);
        Assert.Empty(Balls(host));
    }

    [Fact]
    public void F_fires_the_carriers_roof_cannon_and_the_ball_dents_a_car_parked_ahead()
    {
        var (host, level) = GridHost.Start(5); // the tracked carrier
        var carrier = level.CurrentVehicle!;
        // The car stands 14 units ahead of the muzzle's carrier and is turned by 90 degrees, so it
        // lies across the line of fire.
        var target = host.Runtime.Instantiate(VehicleCatalog.All.First(t => t.GetComponent<vhicledetails>()!.vehicl_id == 1),
            carrier.Transform.Position + carrier.Transform.Forward * 14f, carrier.Transform.Rotation * Platform.Maths.Rotation.Euler(0, 90, 0));
        // The parked car gets time to settle first, so that any change from its landing is already
        // in the snapshot below.
        host.RunSeconds(1.5f);
        var panels = target.GetComponentsInChildren<deform>().ToArray();
        // The vertices are copied, because a dent made in place would otherwise change the
        // snapshot too and the comparison would find nothing.
        var before = panels.Select(p => p.GetComponent<MeshFilter>()!.Mesh!.Vertices.ToArray()).ToArray();

        GridHost.Tap(host, Key.F);
        host.RunSeconds(1f);

        Assert.Single(Balls(host));
        // The index pairs each panel with its own snapshot, which holds because both arrays were
        // built in the same order.
        bool dented = panels.Where((p, i) => !p.GetComponent<MeshFilter>()!.Mesh!.Vertices.SequenceEqual(before[i])).Any();
        Assert.True(dented, "no panel of the parked car was dented by the ball");
    }
}
