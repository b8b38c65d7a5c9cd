using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

// Drives each ground vehicle template on flat ground with the throttle held open and reports its
// 0–60 mph time, its top speed, the gears it went through, and how far the body pitched and rolled
// (the idle rock and the downforce press must stay small). Then a full stop from top speed, a
// handbrake turn and, for the truck, a bend with its trailer.
//   dotnet run -c Release --project bench/Drive [-- name ...]
if (args.Length == 2 && args[0] == "--trace")
{
    Trace.Run(VehicleCatalog.All.First(t => t.Name == args[1]), 90f);
    return;
}
var names = args.Length > 0 ? args : new[] { "hatchback", "sportscar", "pickup", "truck", "tracked" };
Console.WriteLine("vehicle     0-30 mph  0-60 mph  top mph  gears seen        idle rock°  max roll°  max pitch°  min ride m  flipped");
foreach (var name in names)
{
    var template = VehicleCatalog.All.First(t => t.Name == name);
    Console.WriteLine(DriveReport.Run(template));
}
Console.WriteLine();
Console.WriteLine("stop from 60 mph with the foot brake at the pedal's torque: seconds and metres");
foreach (var name in names) Console.WriteLine(DriveReport.Stop(VehicleCatalog.All.First(t => t.Name == name)));
Console.WriteLine();
Console.WriteLine("standing, wheel turned right (30°) for 3 s in neutral: heading turned and distance moved");
foreach (var name in names) Console.WriteLine(DriveReport.Spin(VehicleCatalog.All.First(t => t.Name == name)));

internal static class DriveReport
{
    public static string Spin(GameObject template)
    {
        var (host, root) = Flat(template);
        var pt = root.GetComponent<powertrainscript>()!;
        host.RunSeconds(2f);
        pt.autogears = false;
        var start = root.Transform.Position;
        root.GetComponent<brakesandsteering>()!.steeringangle = 30f;
        host.RunSeconds(3f);
        float heading = MathF.Atan2(root.Transform.Forward.X, root.Transform.Forward.Z) * 180f / MathF.PI;
        return $"{template.Name,-11} {heading,6:F1}°  {Vector3.Distance(start, root.Transform.Position),5:F2} m";
    }

    public static string Stop(GameObject template)
    {
        var (host, root) = Flat(template);
        var pt = root.GetComponent<powertrainscript>()!;
        var body = root.GetComponent<Rigidbody>()!;
        host.RunSeconds(2f);
        body.Velocity = root.Transform.Forward * (60f / powertrainscript.MilesPerHour);
        var start = root.Transform.Position;
        root.GetComponent<brakesandsteering>()!.applybreakes(Vexlo.Game.Content.Scenes.PlaySceneKit.BrakeTorque);
        float t = 0f;
        while (pt.CurrentSpeed > 0.5f && t < 30f) { host.RunFrame(); t += host.FrameTime; }
        return $"{template.Name,-11} {t,5:F1} s  {Vector3.Distance(start, root.Transform.Position),6:F1} m";
    }

    private static (HeadlessHost, GameObject) Flat(GameObject template)
    {
        var host = HeadlessHost.ForTests();
        host.LoadScene("flat", s =>
        {
            var ground = s.CreateObject("ground");
            ground.Tag = "terrain";
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20000f, 1f, 20000f);
        });
        return (host, host.Runtime.Instantiate(template, new Vector3(0f, 0.3f, 0f), Quaternion.Identity));
    }

    public static string Run(GameObject template)
    {
        var (host, root) = Flat(template);
        var engine = root.GetComponent<engine>()!;
        var pt = root.GetComponent<powertrainscript>()!;

        // Idle on the spot: how far the engine's roll impulses rock the body.
        host.RunSeconds(3f);
        float idleRock = 0f;
        for (int i = 0; i < 100; i++) { host.RunFrame(); idleRock = MathF.Max(idleRock, Roll(root)); }

        engine.accelerate(100f);
        float t30 = float.NaN, t60 = float.NaN, top = 0f, maxRoll = 0f, maxPitch = 0f, minRide = float.MaxValue;
        var gears = new List<int>();
        bool flipped = false;
        float start = host.Runtime.Time.Time;
        for (int i = 0; i < 90 * 50; i++)
        {
            host.RunFrame();
            float mph = pt.CurrentSpeed;
            if (float.IsNaN(t30) && mph >= 30f) t30 = host.Runtime.Time.Time - start;
            if (float.IsNaN(t60) && mph >= 60f) t60 = host.Runtime.Time.Time - start;
            top = MathF.Max(top, mph);
            if (gears.Count == 0 || gears[^1] != (int)pt.curentgear) gears.Add((int)pt.curentgear);
            maxRoll = MathF.Max(maxRoll, Roll(root));
            maxPitch = MathF.Max(maxPitch, Pitch(root));
            minRide = MathF.Min(minRide, root.Transform.Position.Y);
            flipped |= root.Transform.Up.Y < 0.5f;
        }
        string seen = string.Join(",", gears.Where((g, i) => i == 0 || g != gears[i - 1]).Distinct().Take(12));
        return $"{template.Name,-11} {Seconds(t30)}  {Seconds(t60)}  {top,7:F1}  {seen,-16}  {idleRock,9:F2}  {maxRoll,9:F2}  {maxPitch,10:F2}  {minRide,10:F2}  {flipped}";
    }

    private static string Seconds(float t) => float.IsNaN(t) ? "   never" : $"{t,6:F1} s";

    private static float Roll(GameObject root) => MathF.Abs(MathF.Asin(Math.Clamp(root.Transform.Right.Y, -1f, 1f))) * 180f / MathF.PI;

    private static float Pitch(GameObject root) => MathF.Abs(MathF.Asin(Math.Clamp(root.Transform.Forward.Y, -1f, 1f))) * 180f / MathF.PI;
}
