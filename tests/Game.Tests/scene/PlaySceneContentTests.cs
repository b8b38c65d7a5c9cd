/*
 * Runs the real game scenes headless and checks what a player would meet in them: the first
 * vehicle, the vehicle list, the proving ground wall, both control canvases, the town's layout and
 * the placing of the controls. Each test loads a scene through GameContent, runs at least one
 * frame so that components can start, then finds objects by their path in the scene. A
 * LaunchRecord fixes the first vehicle where a test needs a certain one; without it the scene
 * draws one from the free pool. Input goes through the on-screen controls, and results are read
 * from the components of the current vehicle.
 */
using Vexlo.Game.aircraft;
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.menus;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.scene;

public class PlaySceneContentTests
{
    /// <summary>
    /// Without a first vehicle no launch record is passed, so the scene picks its own. The single
    /// frame lets the manager spawn the vehicle before a test looks for it.
    /// </summary>
    private static HeadlessHost Start(string scene, int? firstVehicle = null)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(firstVehicle is { } id ? new LaunchRecord(scene, id) : null), GameContent.CreateResources());
        host.Runtime.Scenes.Load(scene);
        host.RunFrame();
        return host;
    }

    [Theory]
    [InlineData("Town", 1)]
    [InlineData("Grid", 2)]
    public void A_play_scene_starts_with_a_free_vehicle_at_its_spawn_point_and_its_canvas(string name, int buildIndex)
    {
        var host = Start(name);
        var manager = host.Scene.FindComponent<levelmanager>()!;

        Assert.Equal(buildIndex, host.Scene.BuildIndex);
        var car = Assert.Single(manager.spawnedcar);
        var details = car.GetComponent<vhicledetails>()!;
        Assert.True(details.free2spawn);
        // The tolerance leaves room for the movement of the frame that has already run.
        Assert.True(Vector3.Distance(manager.spawnpoint!.Transform.Position, car.Transform.Position) < 0.5f);
        // Exactly one of the two canvases is on, chosen by isheli, so a fixed-wing aircraft would
        // get the aircraft canvas too.
        Assert.Equal(!details.isheli, manager.carcanvas!.ActiveSelf);
        Assert.Equal(details.isheli, manager.airplanecanvas!.ActiveSelf);
        Assert.NotNull(manager.GetComponent<adscript>()!.notificpulse);
        Assert.False(host.Scene.Find("vehiclelist")!.ActiveSelf);
        Assert.True(host.Scene.Find("carcanvas/steeringwheel")!.ActiveSelf);
        Assert.False(host.Scene.Find("carcanvas/steeringbuttons")!.ActiveSelf);
    }

    [Fact]
    public void The_launch_vehicle_is_the_first_vehicle_of_the_start_scene_on_its_first_load_only()
    {
        // The truck is outside the free pool: no random draw of a first vehicle gives it.
        const int truck = 4;
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, truck)), GameContent.CreateResources());
        int FirstVehicleAfterLoading(string scene)
        {
            host.Runtime.Scenes.Load(scene);
            host.RunFrames(3);
            return host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!.GetComponent<vhicledetails>()!.vehicl_id;
        }

        // The order of the three loads matters. Town goes first to show that a load of another
        // scene neither uses the record nor spends it; the first Grid load then takes it, and the
        // second finds it spent.
        Assert.NotEqual(truck, FirstVehicleAfterLoading(TownScene.Name)); // another scene draws its own
        Assert.Equal(truck, FirstVehicleAfterLoading(GridScene.Name));
        Assert.NotEqual(truck, FirstVehicleAfterLoading(GridScene.Name)); // a scene reset draws its own
    }

    [Fact]
    public void Tapping_a_row_of_the_vehicle_list_spawns_that_vehicle_beside_the_first_a_second_later()
    {
        var host = Start("Town", firstVehicle: 1);
        var manager = host.Scene.FindComponent<levelmanager>()!;
        var first = manager.CurrentVehicle!;
        // A live vehicle carries its tag as its name; the descriptor says which type it is.
        Assert.Equal(1, first.GetComponent<vhicledetails>()!.vehicl_id);

        host.Scene.Find("carcanvas/vehicles")!.GetComponent<Button>()!.Click();
        var list = host.Scene.Find("vehiclelist")!;
        Assert.True(list.ActiveSelf);
        // Gives the freshly opened list a frame to build its rows before they are read.
        host.RunFrame();
        var listview = list.GetComponentInChildren<ScrollList>()!;
        var source = listview.GetComponent<RecyclableScrollerDemo>()!;
        Assert.Equal(7, source.GetItemCount());
        Assert.True(listview.Cells.Count >= 2);
        // Index 1 is the second row, the sports car, whose vehicle id is 2; row indexes count from
        // zero, these ids from one.
        var row = listview.Cells.Single(c => c.Index == 1).GameObject;
        host.RunFrame();
        Assert.Equal("Sports car", row.FindChild("name")!.GetComponent<Text>()!.Value);
        Assert.Equal("Free Spawn", row.FindChild("status")!.GetComponent<Text>()!.Value);

        row.GetComponentInChildren<Button>()!.Click();
        Assert.False(list.ActiveSelf);
        Assert.Equal("Loading you vehicle", host.Scene.Find("bannercanvas/notification/message")!.GetComponent<Text>()!.Value);
        // Just past the one-second delay between the tap and the spawn; checking sooner would
        // still find a single vehicle.
        host.RunSeconds(1.05f);

        Assert.Equal(2, manager.spawnedcar.Count);
        var second = manager.CurrentVehicle!;
        Assert.Equal(2, second.GetComponent<vhicledetails>()!.vehicl_id);
        // The new vehicle goes spawndistance along world X and 2 up from the current one. The
        // first vehicle's position is read now rather than before the wait, so any settling in
        // between is allowed for by the tolerance.
        var expected = first.Transform.Position + new Vector3(second.GetComponent<vhicledetails>()!.spawndistance, 2, 0);
        Assert.True(Vector3.Distance(expected, second.Transform.Position) < 0.5f, $"{second.Transform.Position} vs {expected}");
        var view = host.Scene.Find("scenecamera")!.Transform.Position;
        Assert.True(Vector3.Distance(view, second.Transform.Position) < Vector3.Distance(view, first.Transform.Position),
            "the scene's own view chases the new current vehicle");
        var banner = host.Scene.Find("bannercanvas/notification")!.GetComponent<ToggleWindow>()!;
        // The banner may be fading out or already gone at this moment; only after a full
        // transition time must it be inactive.
        Assert.True(banner.IsHiding || !banner.GameObject.ActiveSelf);
        host.RunSeconds(banner.TransitionTime + 0.05f);
        Assert.False(banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_proving_ground_has_a_solid_wall_100_metres_ahead_of_the_spawn_point()
    {
        var host = Start("Grid");
        var spawn = host.Scene.FindComponent<levelmanager>()!.spawnpoint!.Transform;
        var wall = host.Scene.Find("crashwall")!;
        var box = wall.GetComponent<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        // The near face is the box centre less half its depth: a wall at Z 101 with a centred box
        // 2 deep would have its face at 100.
        float face = wall.Transform.Position.Z + box.Center.Z - box.Size.Z / 2;
        // The distance below is measured along Z alone, so it is the distance ahead only while the
        // spawn point faces straight down Z.
        Assert.Equal(Vector3.UnitZ, spawn.Forward);
        Assert.Equal(100f, face - spawn.Position.Z, 2);
        // The spawn point lies at least 5 metres inside both ends of the wall, so a vehicle
        // driving straight ahead meets the wall and not its edge.
        Assert.InRange(spawn.Position.X, wall.Transform.Position.X - box.Size.X / 2 + 5, wall.Transform.Position.X + box.Size.X / 2 - 5);
        foreach (var part in new[] { "jumpramp", "bump0", "skidpad", "runway" }) Assert.NotNull(host.Scene.Find(part));
    }

    [Fact]
    public void Build_index_zero_is_the_main_menu_and_stays_there_until_a_play_button_is_pressed()
    {
        var host = Start("MainMenu");
        // Leaves time for an unwanted automatic scene change to show itself.
        host.RunFrames(30);
        Assert.Equal(0, host.Scene.BuildIndex);
        Assert.Equal("MainMenu", host.Scene.Name);
    }
}

public class ControlCanvasTests
{
    [Fact]
    public void The_aircraft_canvas_flies_the_current_helicopter()
    {
        // Vehicle 6 is the helicopter.
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Grid", 6)), GameContent.CreateResources());
        host.Runtime.Scenes.Load("Grid");
        host.RunFrame();
        var heli = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var engine = heli.GetComponent<Vexlo.Game.aircraft.airplaneengine>()!;
        Button ButtonAt(string path) => host.Scene.Find("airplanecanvas/" + path)!.GetComponent<Button>()!;

        Assert.True(host.Scene.Find("airplanecanvas")!.ActiveSelf);
        host.Scene.Find("airplanecanvas/throttle")!.GetComponent<Slider>()!.Value = 2200f;
        // No frame runs in between: the slider passes its value on at once, whereas the labels and
        // the joystick below need a frame.
        Assert.Equal(2200f, engine.thottel);

        ButtonAt("yawleft").Press();
        Assert.Equal(airplaneengine.HelicopterPedal, engine.yawInput);
        ButtonAt("yawleft").Release();
        Assert.Equal(0f, engine.yawInput);

        ButtonAt("poshold").Click();
        Assert.True(engine.positionhold);
        // The label is refreshed during a frame, so one has to run before it is read.
        host.RunFrame();
        Assert.Equal("HOLD ON", ButtonAt("poshold").Label);
        // The key toggles the same hold that the button switched on, so here it switches it off,
        // and the label has to follow.
        host.Runtime.Input.SetKey(Vexlo.Platform.Input.Key.H, true);
        host.RunFrame();
        Assert.False(engine.positionhold);
        Assert.Equal("HOLD OFF", ButtonAt("poshold").Label);

        ButtonAt("camera").Click();
        Assert.Equal(1, heli.GetComponent<Vexlo.Game.controls.cameramanager>()!.currentcam);

        host.Scene.Find("airplanecanvas/joystick")!.GetComponent<Joystick>()!.Value = new Vector2(0.5f, -0.25f);
        host.RunFrame();
        // Stick Y becomes pitch unchanged and stick X becomes roll with its sign turned, so (0.5,
        // -0.25) gives pitch -0.25 and roll -0.5; the same stick also produces yaw.
        Assert.Equal((-0.25f, -0.5f, -5f), (engine.pitchInput, engine.rollInput, engine.yawInput));
        // Centring the stick must clear all three inputs, or the aircraft would go on turning
        // after the player lets go.
        host.Scene.Find("airplanecanvas/joystick")!.GetComponent<Joystick>()!.Value = Vector2.Zero;
        host.RunFrame();
        Assert.Equal((0f, 0f, 0f), (engine.pitchInput, engine.rollInput, engine.yawInput));
    }
}

public class GroundCanvasTests
{
    [Fact]
    public void The_car_canvas_drives_the_current_car()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Town", 1)), GameContent.CreateResources());
        host.Runtime.Scenes.Load("Town");
        host.RunFrame();
        var car = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var engine = car.GetComponent<Vexlo.Game.drivetrain.engine>()!;
        var bs = car.GetComponent<Vexlo.Game.drivetrain.brakesandsteering>()!;
        Button ButtonAt(string path) => host.Scene.Find("carcanvas/" + path)!.GetComponent<Button>()!;

        ButtonAt("throttle").Press();
        Assert.Equal(100f, engine.accelerator);
        ButtonAt("throttle").Release();
        Assert.Equal(0f, engine.accelerator);
        // The brake stays pressed across the throttle press and release below; that overlap is the
        // case under test.
        ButtonAt("brake").Press();
        Assert.Equal(Vexlo.Game.Content.Scenes.PlaySceneKit.BrakeTorque, bs.brakevals);
        // A throttle change releases the foot brake; the pedal still held is sent again after it.
        ButtonAt("throttle").Press();
        ButtonAt("throttle").Release();
        Assert.Equal(Vexlo.Game.Content.Scenes.PlaySceneKit.BrakeTorque, bs.brakevals);
        ButtonAt("brake").Release();
        Assert.Equal(0f, bs.brakevals);

        ButtonAt("reverse").Click();
        Assert.True(bs.reverse);
        host.RunFrame();
        Assert.Equal("D", ButtonAt("reverse").Label);
        ButtonAt("reverse").Click();
        Assert.False(bs.reverse);

        // Starts from a known gear so the clicks can be followed: up gives 2, then two clicks down
        // give 1 and 0.
        bs.powertrain!.curentgear = 1;
        ButtonAt("gearup").Click();
        Assert.Equal(2f, bs.powertrain.curentgear);
        ButtonAt("geardown").Click();
        ButtonAt("geardown").Click();
        Assert.Equal(0f, bs.powertrain.curentgear);
        ButtonAt("autogears").Click();
        Assert.False(bs.powertrain.autogears);

        var wheel = host.Scene.Find("carcanvas/steeringwheel")!.GetComponent<SteeringWheel>()!;
        wheel.Value = 0.5f;
        host.RunFrame();
        var mediator = host.Scene.FindComponent<Vexlo.Game.controls.controlmediator>()!;
        // The wheel's value is a share of the steering lock: 0.5 with a lock of 40 would steer by
        // 20 degrees. It is carried over during a frame, hence the RunFrame before each check.
        Assert.Equal(0.5f * mediator.steeringlock, bs.steeringangle);
        wheel.Value = 0f;
        host.RunFrame();
        Assert.Equal(0f, bs.steeringangle);
    }
}

public class TownLayoutTests
{
    [Fact]
    public void No_building_wall_or_ramp_stands_on_a_road()
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord("Town", 1)), GameContent.CreateResources());
        host.Runtime.Scenes.Load("Town");
        host.RunFrame();
        var roads = host.Scene.AllObjects().Where(o => o.Tag == "Street").ToList();
        // What remains is fixed scenery: anything with a rigidbody can move, and the street,
        // terrain and lot surfaces are meant to lie under or beside the road.
        var solids = host.Scene.AllObjects()
            .Where(o => o.GetComponent<Collider>() is not null && o.GetComponent<Rigidbody>() is null && o.Tag != "Street" && o.Name != "terrain" && o.Name != "lot")
            .Where(o => o.GetComponentInParent<vhicledetails>() is null) // vehicles, the traffic among them
            .ToList();
        Assert.NotEmpty(roads);
        // Guards the filter above: if it let nothing through, the loops below would pass without
        // checking anything.
        Assert.True(solids.Count > 20);
        foreach (var road in roads)
        {
            var box = road.GetComponent<BoxCollider>()!;
            // Walks a grid over the road, in steps of 2 percent along its length and at five
            // places across it, both edges included.
            for (float t = -0.5f; t <= 0.5f; t += 0.02f)
                for (float s = -0.5f; s <= 0.5f; s += 0.25f)
                {
                    // The shares are scaled by the box size and then taken to world space: s of
                    // -0.5 on a road 10 wide is local X -5, its edge.
                    var p = road.Transform.TransformPoint(new Vector3(s * box.Size.X, 0, t * box.Size.Z));
                    foreach (var solid in solids)
                    {
                        var bounds = solid.GetComponent<Vexlo.Platform.Rendering.MeshFilter>()!.Mesh!.Bounds;
                        // Testing in the solid's own space keeps the bounds tight for a rotated
                        // building. Height is left out, so this compares footprints, and the
                        // strict signs let a building touch the road's edge.
                        var local = solid.Transform.InverseTransformPoint(p);
                        Assert.False(local.X > bounds.Min.X && local.X < bounds.Max.X && local.Z > bounds.Min.Z && local.Z < bounds.Max.Z,
                            $"{solid.Name} stands on {road.Name} at {p}");
                    }
                }
        }
    }
}

public class ControlLayoutTests
{
    /// <summary>
    /// The strict comparisons let neighbours share an edge: a rect from 0 to 10 and one starting at
    /// 10 do not overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1)]   // a car: its canvas
    [InlineData(6)]   // a helicopter: the aircraft canvas
    public void No_control_overlaps_another_or_the_gauge_or_the_banner(int vehicle)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, vehicle)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrame();
        var controls = host.Scene.AllObjects()
            .SelectMany(o => o.GetComponents<UiElement>())
            .Where(e => e.Shown && e.TakesPointer)
            .Select(e => (Name: e.GameObject.Name, Rect: e.CanvasRect))
            .Append((Name: "gauge", Rect: host.Scene.Find("hudcanvas/hud_dial")!.GetComponent<Image>()!.Rect))
            .Append((Name: "banner", Rect: host.Scene.Find("bannercanvas/notification")!.GetComponent<ToggleWindow>()!.Rect))
            .ToList();

        // A known control must be in the list; otherwise a filter that drops the controls would
        // let the loop pass.
        Assert.Contains(controls, c => c.Name == "chase");
        // Starting j after i compares each pair once and no element with itself: four entries make
        // six pairs.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{controls[i].Name} overlaps {controls[j].Name}");
    }
}
