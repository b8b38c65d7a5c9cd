using System.Numerics;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.Tests.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.Tests.controls;

public class OrbitCameraTests
{
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(key, false);
        host.RunFrame();
    }

    /// <summary>Where the view sits seen from the car: x to its right, z ahead of it.</summary>
    private static Vector3 SeenFromCar(GridDrive drive, GameObject view) => drive.Car.Transform.InverseTransformPoint(view.Transform.Position);

    [Fact]
    public void O_jumps_to_the_orbit_view_keys_and_a_right_drag_turn_it_round_the_car_and_O_goes_back()
    {
        var drive = new GridDrive();
        var cameras = drive.Car.GetComponent<cameramanager>()!;
        var view = cameras.cameras.Single(c => c.Name == VehicleParts.OrbitCamera);
        var orbit = view.GetComponent<orbitcamera>()!;
        drive.Host.RunSeconds(0.6f); // the new car's cameras go live half a second after it lands

        Tap(drive.Host, Key.O);
        Assert.Equal(new[] { view }, cameras.cameras.Where(c => c.ActiveSelf));

        // From straight behind, a second holding L swings it 90 degrees to the car's right side.
        orbit.yaw = 0f;
        drive.Host.RunFrame();
        Assert.True(SeenFromCar(drive, view).Z < -orbit.distance * 0.8f, $"behind: {SeenFromCar(drive, view)}");
        drive.Host.Runtime.Input.SetKey(Key.L, true);
        drive.Host.RunSeconds(1f);
        drive.Host.Runtime.Input.SetKey(Key.L, false);
        drive.Host.RunFrame();
        Assert.InRange(orbit.yaw, 85f, 95f);
        var side = SeenFromCar(drive, view);
        Assert.True(side.X > orbit.distance * 0.8f && MathF.Abs(side.Z) < 0.5f, $"right side: {side}");
        Vector3 toCar = Vector3.Normalize(drive.Car.Transform.Position - view.Transform.Position);
        Assert.True(Vector3.Dot(toCar, view.Transform.Forward) > 0.95f, "the view looks at the car");

        // Dragging 300 pixels to the right with the right button held goes on round to the front.
        var input = drive.Host.Runtime.Input;
        input.SetMousePosition(new Vector2(300, 300));
        drive.Host.RunFrame();
        input.SetMouseButton(MouseButton.Right, true);
        input.SetMousePosition(new Vector2(600, 300));
        drive.Host.RunFrame();
        input.SetMouseButton(MouseButton.Right, false);
        drive.Host.RunFrame();
        Assert.True(SeenFromCar(drive, view).Z > orbit.distance * 0.8f, $"in front: {SeenFromCar(drive, view)}");

        Tap(drive.Host, Key.O);
        Assert.Equal(new[] { cameras.cameras[0] }, cameras.cameras.Where(c => c.ActiveSelf));
    }

    /// <summary>
    /// Swung round to the front of a car that stands against the crash wall, the view used to sit
    /// inside the wall or behind it, and showed the wall's inside instead of the crushed front.
    /// </summary>
    [Fact]
    public void Swung_round_to_the_front_of_a_car_against_a_wall_the_view_stays_on_the_cars_side_of_it()
    {
        var drive = new GridDrive();
        var view = drive.Car.GetComponent<cameramanager>()!.cameras.Single(c => c.Name == VehicleParts.OrbitCamera);
        var orbit = view.GetComponent<orbitcamera>()!;
        drive.LaunchAtWall(3f);
        drive.Host.RunSeconds(2f);
        Tap(drive.Host, Key.O);

        orbit.yaw = 180f;
        orbit.pitch = 10f;
        drive.Host.RunFrame();

        float wallFace = GridScene.CrashWallDistance;
        Assert.True(view.Transform.Position.Z < wallFace - 0.1f, $"the view stands at z {view.Transform.Position.Z:F2}, the wall's face at {wallFace}");
        Assert.True(SeenFromCar(drive, view).Z > 0f, $"the view is not in front of the car: {SeenFromCar(drive, view)}");
        Vector3 toCar = Vector3.Normalize(drive.Car.Transform.Position + Vector3.UnitY * orbit.lookheight - view.Transform.Position);
        Assert.True(Vector3.Dot(toCar, view.Transform.Forward) > 0.95f, "the view looks at the car");
    }
}
