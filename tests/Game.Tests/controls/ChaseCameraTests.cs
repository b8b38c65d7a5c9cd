/*
 * Runs a chase camera in a headless scene and checks where it settles behind its car, that it
 * needs time to follow a turn, and that it does not roll along.
 */
using System.Numerics;
using Vexlo.Game.controls;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;

namespace Vexlo.Game.Tests.controls;

public class ChaseCameraTests
{
    [Fact]
    public void The_chase_view_swings_round_behind_a_turned_vehicle_and_stays_level_when_it_rolls()
    {
        var host = HeadlessHost.ForTests();
        chasecamera? cam = null;
        GameObject? car = null;
        host.LoadScene("chase", scene =>
        {
            car = scene.CreateObject("car");
            var camObject = scene.CreateObject("cam", car.Transform);
            cam = camObject.AddComponent<chasecamera>();
            cam.target = car.Transform;
        });
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(new Vector3(0, 2.2f, -6f), cam!.Transform.Position) < 0.01f);

        // A quarter turn about Y carries the resting offset (0, 2.2, -6) to (-6, 2.2, 0); after
        // one frame X must still be near 0.
        car!.Transform.Rotation = Rotation.AngleAxis(90f, Vector3.UnitY);
        host.RunFrame();
        Assert.True(cam.Transform.Position.X > -1f, "the view lags behind the turn");
        host.RunSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(-6f, 2.2f, 0), cam.Transform.Position) < 0.05f, $"{cam.Transform.Position}");

        // The heading stays at 90 degrees and the car lies on its roof. The camera is the car's
        // child, so carried along rigidly it would hang upside down at Y -2.2.
        car.Transform.Rotation = Rotation.AngleAxis(90f, Vector3.UnitY) * Rotation.AngleAxis(180f, Vector3.UnitZ);
        host.RunSeconds(1f);
        Assert.True(Vector3.Dot(cam.Transform.Up, Vector3.UnitY) > 0.9f);
        Assert.True(cam.Transform.Position.Y > 2f);
    }
}
