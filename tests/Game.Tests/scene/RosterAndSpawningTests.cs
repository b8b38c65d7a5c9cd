/*
 * Checks how vehicle templates become vehicles in the roster: which spawns at scene start, where
 * later ones land, which ends up current, and what paint and chase target each gets. The scene
 * tests build a PlaySceneFixture, send requests to its Manager and then run the headless host's
 * clock, because a carspwan request lands only after about a second. They read the result from the
 * ordered spawnedcar list and the currentcar index into it. The mediator's engine shows which
 * vehicle the controls are bound to, so it must change together with the index.
 */
using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.scene;

public class RosterAndSpawningTests
{
    /// <summary>
    /// Compares by distance, since spawn positions are sums of floats and need not match bit for
    /// bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the two, so 0.9999 lets about 1.6
    /// degrees through.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Offline_start_spawns_the_free_vehicle_at_the_spawn_point_and_activates_it()
    {
        // The locked template stands first, so a start that simply took the first template would
        // fail here. The list of free cars holds vehicle ids, hence 2 and not index 1.
        var f = new PlaySceneFixture(new[] { Template("locked", 1, free: false), Template("free", 2) });

        Assert.Equal(new[] { 2 }, f.Manager.freecars);
        var car = Assert.Single(f.Manager.spawnedcar);
        Assert.Equal("free", car.Name);
        Assert.Equal(0, f.Manager.currentcar);
        Assert.False(f.Manager.OnlineEnvironment);
        AssertNear(SpawnPosition, car.Transform.Position);
        AssertSameRotation(SpawnRotation, car.Transform.Rotation);
        Assert.Equal(60, f.Host.Runtime.Time.TargetFrameRate);
        Assert.True(f.CarCanvas.ActiveSelf);
        Assert.False(f.AirCanvas.ActiveSelf);
    }

    [Fact]
    public void Disables_child_is_off_after_spawning_and_on_half_a_second_after_activation()
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        var car = f.Current!;

        Assert.False(DisablesOn(car));
        // The two runs straddle the half second: at 0.4 s the child must still be off, at 0.6 s it
        // must be on.
        f.Host.RunSeconds(0.4f);
        Assert.False(DisablesOn(car));
        f.Host.RunSeconds(0.2f);
        Assert.True(DisablesOn(car));
    }

    [Fact]
    public void Two_templates_with_one_id_spawn_two_vehicles_in_roster_order()
    {
        var f = new PlaySceneFixture(new[]
        {
            Template("first", 1),
            Template("twinA", 7, free: false, spawndistance: 4),
            Template("twinB", 7, free: false, spawndistance: 6),
        });
        var first = f.Current!;

        // One request carries one id, yet both templates with id 7 answer it. The extra 0.05 s
        // lets the one-second wait end before the roster is read.
        f.Manager.carspwan(7);
        f.Host.RunSeconds(1.05f);

        Assert.Equal(new[] { "first", "twinA", "twinB" }, f.Manager.spawnedcar.Select(c => c.Name));
        Assert.Equal(2, f.Manager.currentcar);
        // Both twins are placed beside the vehicle that was current when the spawn resumed.
        AssertNear(first.Transform.Position + new Vector3(4, 2, 0), f.Manager.spawnedcar[1].Transform.Position);
        // The offset is 6 from the first vehicle, not 4 + 6 = 10, so twinA's landing does not move
        // the reference point for twinB.
        AssertNear(first.Transform.Position + new Vector3(6, 2, 0), f.Manager.spawnedcar[2].Transform.Position);
        Assert.False(DisablesOn(first));
    }

    [Fact]
    public void First_vehicle_with_a_duplicated_id_spawns_both_at_the_spawn_point_and_activates_the_first()
    {
        // twinB is not free but still spawns, because the first vehicle is looked up by id and
        // both templates carry 3.
        var f = new PlaySceneFixture(new[] { Template("twinA", 3), Template("twinB", 3, free: false) },
            configure: m => m.firstvehicle = 3);

        Assert.Equal(new[] { "twinA", "twinB" }, f.Manager.spawnedcar.Select(c => c.Name));
        // At start the first of the twins becomes current, whereas a later request for a shared id
        // leaves its last twin current.
        Assert.Equal(0, f.Manager.currentcar);
        Assert.All(f.Manager.spawnedcar, c => AssertNear(SpawnPosition, c.Transform.Position));
        Assert.Same(f.Manager.spawnedcar[0].GetComponent<Vexlo.Game.drivetrain.engine>(), f.Mediator.Engine);
    }

    [Fact]
    public void Two_requests_within_a_second_land_beside_the_right_vehicles_and_the_first_landing_hides_the_banner()
    {
        var f = new PlaySceneFixture(new[]
        {
            Template("start", 1),
            Template("second", 2, free: false, spawndistance: 5),
            Template("third", 3, free: false, spawndistance: 12),
        });
        var start = f.Current!;
        // The start vehicle is moved and turned so the landing spot shows which axes the offset
        // uses. An offset turned along with the vehicle would change Z, while the expected landing
        // keeps Z at -4.
        start.Transform.SetPositionAndRotation(new Vector3(3, 1, -4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));

        f.Manager.carspwan(2);
        Assert.True(f.BannerShown);
        Assert.Equal("Loading you vehicle", f.BannerText);
        f.Host.RunSeconds(0.5f);
        // Hiding the banner by hand makes the next assertion prove that the second request shows
        // it again.
        f.Banner.hidenotification();
        f.Manager.carspwan(3);
        Assert.True(f.BannerShown);
        Assert.Equal("Loading you vehicle", f.BannerText);

        // The clock now stands at 1.05 s: the first request was due at 1.0 s, the second is not
        // due until 1.5 s. The first landing takes the banner down although a vehicle is still on
        // its way.
        f.Host.RunSeconds(0.55f);
        var second = f.Manager.spawnedcar[1];
        Assert.Equal(2, f.Manager.spawnedcar.Count);
        AssertNear(new Vector3(8, 3, -4), second.Transform.Position);
        AssertSameRotation(start.Transform.Rotation, second.Transform.Rotation);
        Assert.False(f.BannerShown);

        f.Host.RunSeconds(0.5f);
        var third = f.Manager.spawnedcar[2];
        // By 1.55 s the second vehicle is current, so the third lands beside it and not beside the
        // start: 8 + 12 = 20 across and 3 + 2 = 5 up.
        AssertNear(new Vector3(20, 5, -4), third.Transform.Position);
        AssertSameRotation(start.Transform.Rotation, third.Transform.Rotation);
        Assert.Equal(2, f.Manager.currentcar);
        Assert.Same(third.GetComponent<Vexlo.Game.drivetrain.engine>(), f.Mediator.Engine);
    }

    [Fact]
    public void A_request_for_an_unknown_id_spawns_nothing_activates_nothing_and_still_clears_the_banner()
    {
        var f = new PlaySceneFixture(new[] { Template("car", 1) });
        // Kept for a reference comparison: the controls must stay bound to this same engine after
        // the failed request.
        var engineBefore = f.Mediator.Engine;

        f.Manager.carspwan(99);
        f.Host.RunSeconds(1.1f);

        Assert.Single(f.Manager.spawnedcar);
        Assert.Equal(0, f.Manager.currentcar);
        Assert.Same(engineBefore, f.Mediator.Engine);
        Assert.False(f.BannerShown);
    }

    [Theory]
    [InlineData(1, false, true)]   // first vehicle: always repainted, so one paint is applied
    [InlineData(1, true, false)]   // further vehicle with one paint keeps its template material
    [InlineData(3, true, true)]    // further vehicle with several paints gets one of them
    public void Paint_rules(int paints, bool furtherVehicle, bool expectPainted)
    {
        // Both templates get the same number of paints, so a row's outcome depends only on that
        // number and on whether the vehicle is the first.
        var f = new PlaySceneFixture(new[] { Template("first", 1, paints: paints), Template("other", 2, free: false, paints: paints) });
        var vehicle = f.Current!;
        if (furtherVehicle)
        {
            f.Manager.carspwan(2);
            f.Host.RunSeconds(1.05f);
            vehicle = f.Current!;
        }

        var material = Paint(vehicle);
        // Only the prefix is compared, because the paint's index is drawn at random.
        if (expectPainted) Assert.StartsWith($"{vehicle.Name}-paint", material.Name);
        else Assert.Equal("template", material.Name);
    }

    [Fact]
    public void Repaint_draws_every_paint_over_many_spawns()
    {
        var template = Template("car", 1, paints: 3);
        var seen = new HashSet<string>();
        var runtime = HeadlessHost.ForTests(seed: 5).Runtime;
        // Each round paints a new copy, so no paint carries over from the round before. If the
        // draw is even, the chance that 60 rounds miss a given one of three paints is (2/3)^60,
        // about 3 in 100 billion, and the fixed seed makes the outcome repeat.
        for (int i = 0; i < 60; i++)
        {
            var copy = Instantiator.Copy(template);
            copy.GetComponent<vhicledetails>()!.RandomRepaint(runtime.Random);
            seen.Add(Paint(copy).Name);
        }
        // A HashSet promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "car-paint0", "car-paint1", "car-paint2" }, seen.Order());
    }

    [Fact]
    public void Activating_a_ground_vehicle_hands_it_to_every_ai_chaser_but_an_ai_car_changes_no_target()
    {
        var f = new PlaySceneFixture(new[] { Template("chaser", 1), Template("player", 2, free: false), Template("ai2", 3, free: false) });
        var chaser = f.Current!;
        // Targets are handed only to drivers whose enableai is set, so the flag has to be on
        // before the next vehicle is activated.
        chaser.GetComponent<AIdriver>()!.enableai = true;

        f.Manager.carspwan(2);
        f.Host.RunSeconds(1.05f);
        var player = f.Current!;
        Assert.Same(player, chaser.GetComponent<AIdriver>()!.targetcar);

        f.Manager.carspwan(3);
        f.Host.RunSeconds(1.05f);
        var ai2 = f.Current!;
        // ai2 is still an ordinary vehicle here, its enableai being off, so it becomes the target
        // like any other.
        Assert.Same(ai2, chaser.GetComponent<AIdriver>()!.targetcar);

        ai2.GetComponent<AIdriver>()!.enableai = true;
        f.Manager.activatecar(ai2);
        // Activating a car that is itself chase-driven leaves existing targets alone, and the car
        // does not get itself as a target.
        Assert.Same(ai2, chaser.GetComponent<AIdriver>()!.targetcar);
        Assert.Null(ai2.GetComponent<AIdriver>()!.targetcar);

        // An ordinary vehicle is active again, so both chasers turn to it, while its own driver,
        // which is off, gets no target.
        f.Manager.activatecar(player);
        Assert.Same(player, chaser.GetComponent<AIdriver>()!.targetcar);
        Assert.Same(player, ai2.GetComponent<AIdriver>()!.targetcar);
        Assert.Null(player.GetComponent<AIdriver>()!.targetcar);
    }

    [Fact]
    public void Switching_cycles_the_roster_and_deleting_keeps_the_last_vehicle()
    {
        var f = new PlaySceneFixture(new[] { Template("a", 1), Template("b", 2, free: false), Template("c", 3, free: false) });
        f.Manager.carspwan(2);
        f.Host.RunSeconds(1.05f);
        f.Manager.carspwan(3);
        f.Host.RunSeconds(1.05f);
        Assert.Equal(2, f.Manager.currentcar);

        // The last of three is current, so the switch wraps from index 2 to 0; the next two go to
        // b and then c.
        f.Manager.switchcar();
        Assert.Equal("a", f.Current!.Name);
        f.Manager.switchcar();
        f.Manager.switchcar();
        Assert.Equal("c", f.Current!.Name);

        f.Manager.switchcar();
        f.Manager.deletecar();
        // The frame lets the destruction finish before the scene is searched for the removed
        // object.
        f.Host.RunFrame();
        Assert.Equal(new[] { "b", "c" }, f.Manager.spawnedcar.Select(c => c.Name));
        Assert.Equal("c", f.Current!.Name);
        Assert.DoesNotContain(f.Scene.AllObjects(), o => o.Name == "a");

        // Two deletes meet two vehicles: the first removes c, the second finds only b left and
        // does nothing.
        f.Manager.deletecar();
        f.Manager.deletecar();
        f.Host.RunFrame();
        Assert.Equal(new[] { "b" }, f.Manager.spawnedcar.Select(c => c.Name));
    }
}
