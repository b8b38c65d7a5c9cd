using System.Numerics;
using Vexlo.Game.hud;
using Vexlo.Platform.Core;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Tests.drivetrain;

/// <summary>
/// Once warmed up, the drivetrain and the gauges make no garbage in the physics steps. A probe that
/// runs first in every step and one that runs last bracket the step callbacks of everything in
/// between: three cars' engines, powertrains, brakes and skid steering and the screen gauge,
/// driven round with throttle, brake, handbrake, steering and reverse. Steps that switch a camera
/// or a light (the rear view coming on, say) are left out: switching an object on or off is the
/// engine core's business and happens on a change, not on every step.
/// </summary>
public class DrivetrainAllocationTests
{
    private sealed class StepClock : Component
    {
        public static long Opened;
        public static long Spent;
        public static int Counted, Skipped;
        public bool Closes;
        public bool Counting;
        public Func<int>? Switches;
        private int _lastSwitches;

        protected override void OnPhysicsStep()
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (!Closes) { Opened = now; return; }
            int switches = Switches!();
            bool switched = switches != _lastSwitches;
            _lastSwitches = switches;
            if (!Counting) return;
            if (switched) { Skipped++; return; }
            Counted++;
            Spent += now - Opened;
        }
    }

    [Fact]
    public void The_drivetrain_steps_allocate_nothing_once_warmed_up()
    {
        StepClock.Spent = 0;
        StepClock.Counted = StepClock.Skipped = 0;
        var host = TestChassis.OnGround(out var scene);
        scene.CreateObject("opens").AddComponent<StepClock>();
        var hud = scene.CreateObject("Manager").AddComponent<hudmanager>();
        var canvas = scene.CreateObject("carcanvas");
        canvas.AddComponent<Canvas>();
        HudBuilder.Build(scene, canvas.Transform, hud);
        var cars = new[]
        {
            TestChassis.Spawn(host, new Vector3(-30f, 0.2f, 0f)),
            TestChassis.Spawn(host, new Vector3(0f, 0.2f, 0f)),
            TestChassis.Spawn(host, new Vector3(30f, 0.2f, 0f), TestChassis.Tracked(3000f)),
        };
        var closing = scene.CreateObject("closes").AddComponent<StepClock>();
        closing.Closes = true;
        var switchable = cars.SelectMany(c => new[] { "cam_chase", "cam_incar", "cam_rear", "reverselight_l", "reverselight_r" }.Select(c.Part)).ToArray();
        closing.Switches = () =>
        {
            int bits = 0;
            for (int i = 0; i < switchable.Length; i++) if (switchable[i].ActiveSelf) bits |= 1 << i;
            return bits;
        };
        hud.car = cars[0].Powertrain;

        Drive(host, cars, 1800);
        closing.Counting = true;
        Drive(host, cars, 1200);

        Assert.Equal(0L, StepClock.Spent);
        Assert.True(StepClock.Counted > 1000 && StepClock.Skipped > 0, $"{StepClock.Counted} steps measured, {StepClock.Skipped} left out");
    }

    /// <summary>Round and round: throttle with the wheel turned, a brake every second, the handbrake and reverse now and then.</summary>
    private static void Drive(HeadlessHost host, Car[] cars, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var car in cars)
            {
                if (i % 50 == 0) car.Engine.accelerate(70f);
                if (i % 50 == 40) car.Brakes.applybreakes(5000f);
                if (i % 150 == 100) car.Brakes.applyhandbrakes(3000f);
                if (i % 150 == 110) car.Brakes.applyhandbrakes(0f);
                if (i % 300 == 200) car.Brakes.reverse = !car.Brakes.reverse;
                car.Brakes.steeringangle = i % 200 < 100 ? 20f : -15f;
            }
            host.RunFrame();
        }
    }
}
