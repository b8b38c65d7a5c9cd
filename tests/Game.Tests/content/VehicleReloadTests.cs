/*
 * Plays the Grid scene headless and rewrites definition files while it runs, to see that a reload
 * replaces the driven car or leaves it alone. Tuning sets this up: it loads the scene, points
 * VehicleReload and the level's roster at a temporary copy of the definitions, and lets the car
 * settle. Tests then write an edited file, trigger a reload by key or by watching, and compare the
 * current vehicle with the one held before.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.content;

/// <summary>The proving ground played from a copy of the definitions, which the test edits as a designer would.</summary>
public class VehicleReloadTests
{
    private sealed class Tuning : IDisposable
    {
        public readonly DefinitionFolder Folder = new();
        public readonly HeadlessHost Host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(Content.Scenes.GridScene.Name, 1)), GameContent.CreateResources());
        public readonly levelmanager Level;

        public Tuning()
        {
            Host.Runtime.Scenes.Load("Grid");
            // One frame is run before the scene's components are looked up and changed.
            Host.RunFrame();
            Level = Host.Scene.FindComponent<levelmanager>()!;
            var reload = Host.Scene.FindComponent<VehicleReload>()!;
            reload.content = VehicleContent.Load(Folder.Path);
            // The roster has to be refilled from the same content the reloader now holds, or the
            // two would refer to different templates.
            Level.Cars.Clear();
            Level.Cars.AddRange(reload.content.Templates);
            // Lets the car come to rest, so that positions compared later differ through the
            // reload and not through settling.
            Host.RunSeconds(2f);
        }

        public void Reload(bool byWatching)
        {
            if (!byWatching)
            {
                PressReload();
                return;
            }
            Host.Scene.FindComponent<VehicleReload>()!.watch = true;
            // The change must be noticed and the car replaced within this 1.5 s of game time.
            Host.RunSeconds(1.5f);
        }

        /// <summary>
        /// Holds the key for one frame and runs another with it released, so a second call counts
        /// as a new press.
        /// </summary>
        public void PressReload()
        {
            Host.Runtime.Input.SetKey(VehicleReload.ReloadKey, true);
            Host.RunFrame();
            Host.Runtime.Input.SetKey(VehicleReload.ReloadKey, false);
            Host.RunFrame();
        }

        public void Dispose() => Folder.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void F9_or_watching_respawns_the_driven_car_from_its_changed_definition_where_it_stood_and_keeps_it_current(bool byWatching)
    {
        using var t = new Tuning();
        var before = t.Level.CurrentVehicle!;
        // Taken before the reload, because the old vehicle is destroyed by it.
        var at = before.Transform.Position;
        var engineBefore = before.GetComponent<engine>()!;
        t.Folder.Write("hatchback", ContentCheckTests.Edit(t.Folder.Read("hatchback"), "mass = 31000"));

        t.Reload(byWatching);

        var after = t.Level.CurrentVehicle!;
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive());
        Assert.Equal(31000f, after.GetComponent<Rigidbody>()!.Mass);
        // Watching gets the wider limit because 1.5 s pass, against two frames for the key, and
        // the new car can shift a little in that time.
        Assert.True(Vector3.Distance(at, after.Transform.Position) < (byWatching ? 0.1f : 0.05f), $"moved from {at} to {after.Transform.Position}");
        // The controls must be bound to the new car's engine, or the player would steer a
        // destroyed one.
        Assert.Same(after.GetComponent<engine>(), t.Host.Scene.FindComponent<controlmediator>()!.Engine);
        Assert.Contains(t.Level.Cars, c => c.Name == "hatchback" && c.GetComponent<Rigidbody>()!.Mass == 31000f);
        Assert.NotSame(engineBefore, after.GetComponent<engine>());

        t.Host.RunSeconds(2f);
        // Two seconds on, the car must still rest near ground height, neither sunk in nor thrown
        // up by the respawn.
        Assert.InRange(after.Transform.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void A_broken_edit_is_reported_and_the_car_drives_on_as_it_was_until_the_file_is_mended()
    {
        using var t = new Tuning();
        using var log = new LogCapture(t.Host.Runtime.Log);
        var before = t.Level.CurrentVehicle!;
        t.Folder.Write("hatchback", ContentCheckTests.Edit(t.Folder.Read("hatchback"), "mass = \"heavy\""));

        t.PressReload();

        // The very same object must still be driven: a faulty file may not cause even an identical
        // respawn.
        Assert.Same(before, t.Level.CurrentVehicle);
        Assert.Contains("hatchback.json: mass: must be a number", log.Messages);

        // Mended, it reloads as any change does, and the roster still lists the type once.
        t.Folder.Write("hatchback", ContentCheckTests.Edit(t.Folder.Read("hatchback"), "mass = 29000"));
        t.PressReload();
        Assert.Equal(29000f, t.Level.CurrentVehicle!.GetComponent<Rigidbody>()!.Mass);
        // The new template must take the old one's place in the roster, not be added beside it.
        Assert.Single(t.Level.Cars, c => c.Name == "hatchback");
    }
}
