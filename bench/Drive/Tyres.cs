/*
 * Each row that Print writes comes from one call to Run, which loads Grid with its own host and
 * car so that damage does not carry over between rows. Run waits for the burst load to calibrate,
 * calls the start action once, then calls the drive action before each step while it records the
 * heaviest wheel load. HoldTheLane is the drive action for the two kicker rows.
 */
using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

/// <summary>
/// What the wheel damage makes of the proving ground's hard moments, for a car on Grid once its burst
/// load has calibrated: the heaviest wheel load against that burst load, and the tyres burst.
/// </summary>
internal static class Tyres
{
    private const float BumpLaneX = 50.7f, BumpFieldStart = 20f;

    public static void Print(int vehicleId, string name)
    {
        Console.WriteLine($"== tyres, {name} (peak wheel load / burst load, tyres burst)");
        Row("reset drop of 2 m", Run(vehicleId, null, (car, _) => car.GetComponent<brakesandsteering>()!.Resetcar(), 3f, _ => { }));
        // Starts at z = -40, 60 m short of the field; at an unchanged 13.9 m/s that takes about
        // 4.3 of the 6 seconds.
        Row("bumps at 50 km/h", Run(vehicleId, new Vector3(BumpLaneX, 0.3f, BumpFieldStart - 60f), (_, body) => body.Velocity = new Vector3(0f, 0f, 50f / 3.6f), 6f, _ => { }));
        Row("kicker at 76 km/h", Run(vehicleId, null, (_, _) => { }, 12f, car => HoldTheLane(car, 76f)));
        // The 300 km/h target keeps the throttle fully open during the run-up for as long as the
        // car is slower than that.
        Row("kicker at full throttle", Run(vehicleId, null, (_, _) => { }, 12f, car => HoldTheLane(car, 300f)));
        Row("crash wall at full throttle", Run(vehicleId, null, (_, _) => { }, 10f, car => car.GetComponent<engine>()!.accelerate(100f)));
    }

    private static void Row(string what, string figures) => Console.WriteLine($"  {what,-34} {figures}");

    private static string Run(int vehicleId, Vector3? at, Action<GameObject, Rigidbody> start, float seconds, Action<GameObject> drive)
    {
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(GridScene.Name, vehicleId)), GameContent.CreateResources());
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(2);
        var car = host.Scene.FindComponent<levelmanager>()!.CurrentVehicle!;
        var body = car.GetComponent<Rigidbody>()!;
        if (at is { } position)
        {
            car.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            body.Velocity = Vector3.Zero;
        }
        var damage = car.GetComponent<effect>()!;
        // Calibration gets at most 3,000 steps, or 60 s. It comes after the car is placed and
        // before the start action, so the loads of the test itself do not enter the peak early.
        for (int i = 0; i < 60 * 50 && damage.avgrunning; i++) host.RunFrame();
        start(car, body);
        float peak = 0f;
        for (int i = 0; i < seconds * 50; i++)
        {
            drive(car);
            host.RunFrame();
            foreach (var wheel in damage.wheels)
                if (wheel.IsAlive() && wheel.GetGroundHit(out var hit)) peak = MathF.Max(peak, hit.Force);
        }
        // A ratio above 1 means the peak load exceeded the burst load. Distinct counts a tyre once
        // even if it is listed several times.
        return $"{peak / damage.brakeforce:F2}, {damage.tiresdestroyed.Distinct().Count()} burst, wobble {damage.wobel:F2}";
    }

    /// <summary>Down the jump lane's centre line, holding the given speed up to the ramp's lip.</summary>
    private static void HoldTheLane(GameObject car, float kmh)
    {
        var lane = GridScene.JumpLaneDirection;
        // The lane direction turned a quarter to the right: a lane along +Z gives +X.
        var right = new Vector3(lane.Z, 0f, -lane.X);
        var p = car.Transform.Position;
        bool runUp = Vector3.Dot(p, lane) < GridScene.JumpRampDistance + GridScene.JumpRampLength;
        var forward = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        float headingError = MathF.Atan2(Vector3.Dot(forward, right), Vector3.Dot(forward, lane)) * 180f / MathF.PI;
        float speed = car.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f;
        car.GetComponent<engine>()!.accelerate(runUp && speed < kmh ? 100f : 0f);
        // Steers against both errors: pointing 10° right while 2 m right of the line gives -6 - 3
        // = -9°. Past the lip the wheels are straightened and the throttle is closed.
        car.GetComponent<brakesandsteering>()!.steering(runUp ? Math.Clamp(-0.6f * headingError - 1.5f * Vector3.Dot(p, right), -35f, 35f) : 0f);
    }
}
