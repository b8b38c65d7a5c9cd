/*
 * Checks where vehicles appear and how the player changes between them when aircraft are involved.
 * FlightRig loads a real scene with the chosen first vehicle and runs one frame, so a starting
 * position can be read straight after construction. Later spawns go through the level manager or
 * the on-screen list and are given 1.1 seconds to finish. Since rig.Vehicle follows whichever
 * vehicle is current, tests keep a reference to the earlier one before they switch.
 */
using System.Numerics;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.menus;
using Vexlo.Platform.Input;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.aircraft;

/// <summary>Where aircraft start: a scene's first vehicle that is an aircraft starts where it has room to take off.</summary>
public class AircraftSpawnTests
{
    /// <summary>
    /// Each row gives scene, vehicle id and expected start. On the grid the aircraft stand
    /// ThresholdSetback further along +Z than the runway's start.
    /// </summary>
    public static TheoryData<string, int, Vector3> FirstVehicles => new()
    {
        { GridScene.Name, FlightRig.HelicopterId, GridScene.RunwayStart + new Vector3(0, 0, GridScene.ThresholdSetback) },
        { GridScene.Name, FlightRig.PlaneId, GridScene.RunwayStart + new Vector3(0, 0, GridScene.ThresholdSetback) },
        { TownScene.Name, FlightRig.PlaneId, TownScene.AirstripStart },
        { GridScene.Name, 1, Vector3.Zero },              // a car keeps the car spawn point
        { TownScene.Name, 1, new Vector3(0, 0, -60f) },
    };

    [Theory]
    [MemberData(nameof(FirstVehicles))]
    public void An_aircraft_as_the_first_vehicle_starts_at_the_scenes_aircraft_spawn_point(string scene, int id, Vector3 expected)
    {
        var rig = new FlightRig(id, scene);
        // Height is left out, because it depends on how each vehicle rests on its wheels or skids.
        Assert.True(FlightRig.HorizontalDistance(expected, rig.Position) < 0.5f, $"{rig.Vehicle.Name} started at {rig.Position}");
        // A dot product above 0.99 allows about 8 degrees off the +Z direction.
        Assert.True(Vector3.Dot(rig.Vehicle.Transform.Forward, Vector3.UnitZ) > 0.99f, "faces along the runway");
    }

    [Fact]
    public void Grid_runway_lies_clear_of_the_crash_wall()
    {
        float wallHalfWidth = 20f;
        // Measured from the runway's edge nearest the wall, at RunwayX minus half its width, so
        // widening the runway uses up the 50 unit gap as well.
        Assert.True(GridScene.RunwayX - GridScene.RunwayWidth / 2f > wallHalfWidth + 50f);
    }

    [Fact]
    public void An_aircraft_picked_from_the_list_still_lands_beside_the_current_vehicle()
    {
        var rig = new FlightRig(1);
        var car = rig.Vehicle;
        rig.Manager.carspwan(FlightRig.PlaneId);
        rig.Run(1.1f);

        Assert.NotSame(car, rig.Vehicle);
        // The first car has not been removed, so its position still serves as the reference for
        // the landing spot.
        Assert.True(FlightRig.HorizontalDistance(car.Transform.Position, rig.Position) < 20f, $"landed at {rig.Position}, the car is at {car.Transform.Position}");
    }

    [Fact]
    public void From_an_aircraft_the_list_Tab_and_Delete_work_as_from_a_car()
    {
        var rig = new FlightRig(FlightRig.HelicopterId);
        var heli = rig.Vehicle;
        rig.Host.Scene.Find("airplanecanvas/vehicles")!.GetComponent<Button>()!.Click();
        Assert.True(rig.Host.Scene.Find("vehiclelist")!.ActiveSelf);
        rig.Host.RunFrame();
        // The list's row for the hatchback: the pick spawns it and closes the list, which holds the keys while open.
        rig.Host.Scene.FindComponents<DemoCell>().First(c => c.carid == 1).GetComponentInChildren<Button>()!.Click();
        Assert.False(rig.Host.Scene.Find("vehiclelist")!.ActiveSelf);
        rig.Run(1.1f);
        var car = rig.Vehicle;
        Assert.NotSame(heli, car);

        // With two vehicles spawned, Tab leads from the car back to the helicopter, which Delete
        // then removes as the current one.
        Tap(rig, Key.Tab);
        Assert.Same(heli, rig.Vehicle);
        Assert.True(rig.Host.Scene.Find("airplanecanvas")!.ActiveSelf);
        Tap(rig, Key.Delete);
        rig.Host.RunFrame();
        Assert.True(heli.IsDestroyed);
        Assert.Same(car, rig.Vehicle);
        // The controls on screen must change with the vehicle, so the car's canvas has to be back
        // once the helicopter is gone.
        Assert.True(rig.Host.Scene.Find("carcanvas")!.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so each tap is a complete press and
    /// a following tap counts as new.
    /// </summary>
    private static void Tap(FlightRig rig, Key key)
    {
        rig.Host.Runtime.Input.SetKey(key, true);
        rig.Host.RunFrame();
        rig.Host.Runtime.Input.SetKey(key, false);
        rig.Host.RunFrame();
    }
}
