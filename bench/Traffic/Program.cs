using System.Diagnostics;
using Vexlo.Game.ai;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Routes;

// Town with N of the game's traffic cars (the real templates: drivetrain, damage, linkage, driver,
// route tracker), stepped headless on the fixed 0.02 s clock with the player's hatchback parked at its
// spawn point. Per count: the whole step; the physics world's own step within it ("bare": the solver
// with the bodies, joints, wheel rays, forces, pose write-back and contact reports, the work the same
// bodies would cost with no game component on them), timed from the last physics-step callback to the
// first late callback; the rest ("game": every game component, the instant-replay recorder and the
// frame loop); bytes allocated per step and the process's memory. The solver's own share of bare is
// printed beside it.
// --shown-within D makes every traffic car near within D m of the player instead of the templates'
// distance (0: all far, cheap traffic; 10000: all near, whole cars). The instant-replay recorder runs
// as in the game, timed on its own at the end of each frame; --without-replay switches it off, to
// show what it costs besides. With --laps S it instead drives the default traffic for S seconds and
// prints how each car kept its route.
// Usage: dotnet run -c Release --project bench/Traffic [-- [--laps S] [--shown-within D] [--without-replay] counts...]
const float Step = 0.02f;
// Traffic spawns a little above the road and settles on its springs before anything is judged.
const float SettleSeconds = 2f;
// Warm means past each car's wheel-load calibration: effect.CalibrationSamples grounded wheel samples,
// 500 frames on four wheels.
const int WarmUpSteps = 600, MeasuredSteps = 500;
// A car slower than this (m/s) stands in the traffic: the line says how many move, on average over the measured steps.
const float MovingSpeed = 0.5f;

var rest = args.ToList();
if (rest.IndexOf("--laps") is int at and >= 0)
{
    Laps(float.Parse(rest[at + 1], System.Globalization.CultureInfo.InvariantCulture));
    return;
}
bool withoutReplay = rest.Remove("--without-replay");
float? shownWithin = null;
if (rest.IndexOf("--shown-within") is int shown and >= 0)
{
    shownWithin = float.Parse(rest[shown + 1], System.Globalization.CultureInfo.InvariantCulture);
    rest.RemoveRange(shown, 2);
}
int[] counts = rest.Count > 0 ? rest.Select(int.Parse).ToArray() : [25, 50, 100, 200];
foreach (int cars in counts)
{
    var host = Town(cars);
    var physics = host.Scene.Physics;
    host.Scene.CreateObject("bench_clock_last").AddComponent<PhysicsClock.LastStepCallback>();
    var traffic = host.Scene.FindComponents<trafficar>().ToList();
    var drivers = host.Scene.FindComponents<waypointfollow>().ToList();
    if (shownWithin is { } within)
        foreach (var car in traffic) car.activedistance = within;
    var replays = host.Scene.FindComponents<Vexlo.Game.replay.InstantReplay>().ToList();
    foreach (var replay in replays) replay.Enabled = false;
    var recorderClock = new RecorderClock(host.Runtime.Loop);
    if (!withoutReplay) foreach (var replay in replays) replay.Enabled = true;
    recorderClock.StopAfterTheRecorder(host.Runtime.Loop);
    for (int i = 0; i < WarmUpSteps; i++) host.RunFrame();
    var bodies = traffic.Select(car => car.GetComponent<Rigidbody>()!).ToList();
    double total = 0, bare = 0, solver = 0, contacts = 0, near = 0, moving = 0, recording = 0, worstRecording = 0;
    int stopsBefore = drivers.Sum(d => d.forcedstops);
    var clock = new Stopwatch(); // made before counting: the count is the game's alone
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < MeasuredSteps; i++)
    {
        clock.Restart();
        host.RunFrame();
        total += clock.Elapsed.TotalSeconds;
        bare += PhysicsClock.LastStepSeconds;
        solver += physics.LastSolverSeconds;
        contacts += physics.LastStepContacts;
        recording += recorderClock.LastSeconds;
        worstRecording = Math.Max(worstRecording, recorderClock.LastSeconds);
        foreach (var car in traffic) if (!car.IsFar) near++;
        foreach (var body in bodies) if (body.IsAlive() && body.Velocity.LengthSquared() > MovingSpeed * MovingSpeed) moving++;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    int live = host.Scene.FindComponents<trafficar>().Count();
    int stops = drivers.Sum(d => d.forcedstops) - stopsBefore;
    double ms = total / MeasuredSteps * 1000, bareMs = bare / MeasuredSteps * 1000, gameMs = ms - bareMs;
    Console.WriteLine($"traffic: {live} cars, {ms:F3} ms/step, bare {bareMs:F3} ms/step, game {gameMs:F3} ms/step, {allocated / MeasuredSteps} bytes/step, {moving / MeasuredSteps:F0} moving"
        + $" (game {gameMs / bareMs:F2} × bare; of bare, the solver {solver / MeasuredSteps * 1000:F3} ms/step; of the game, the replay recorder {recording / MeasuredSteps * 1000:F3} ms/step, worst {worstRecording * 1000:F1} ms; {near / MeasuredSteps:F0} cars near the player;"
        + $" {allocated} bytes over the {MeasuredSteps} steps; process {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MiB; {contacts / MeasuredSteps:F1} contact manifolds and {(double)stops / MeasuredSteps:F2} hard stops a step)");
}

static HeadlessHost Town(int? cars)
{
    var scenes = new SceneCatalog();
    scenes.Add(TownScene.Name, TownScene.BuildIndex, s =>
    {
        s.CreateObject("bench_clock_first").AddComponent<PhysicsClock.FirstLateCallback>();
        TownScene.Build(s, 1, cars);
    });
    var host = new HeadlessHost(new Runtime(new RuntimeOptions { Log = Log.Quiet(), Seed = 1, Scenes = scenes, Resources = GameContent.CreateResources() }), Step);
    host.Runtime.Scenes.Load(TownScene.Name);
    host.RunFrame();
    return host;
}

static void Laps(float seconds)
{
    var host = Town(null);
    var cars = host.Scene.FindComponents<RouteProgressTracker>().ToList();
    var stillFor = new Dictionary<RouteProgressTracker, float>();
    var longestStill = new Dictionary<RouteProgressTracker, float>();
    var offRoad = new Dictionary<RouteProgressTracker, float>();
    float highest = 0f;
    bool finite = true;
    for (int i = 0; i < (int)(SettleSeconds / Step); i++) host.RunFrame();
    for (float t = 0f; t < seconds; t += Step)
    {
        host.RunFrame();
        foreach (var car in cars.Where(c => c.IsAlive()))
        {
            var body = car.GetComponent<Rigidbody>()!;
            var p = car.Transform.Position;
            finite &= float.IsFinite(p.X + p.Y + p.Z);
            highest = MathF.Max(highest, p.Y);
            stillFor[car] = body.Velocity.Length() < MovingSpeed ? stillFor.GetValueOrDefault(car) + Step : 0f;
            longestStill[car] = MathF.Max(longestStill.GetValueOrDefault(car), stillFor[car]);
            if (!TownTraffic.HasAWheelOnTheRoad(car.GameObject)) offRoad[car] = offRoad.GetValueOrDefault(car) + Step;
        }
    }
    foreach (var group in cars.GroupBy(c => c.Route!))
    {
        var list = group.ToList();
        float length = group.Key.Length;
        Console.WriteLine($"laps: {group.Key.Transform.Parent!.GameObject.Name}, {list.Count} cars, {length:F0} m a lap, laps {string.Join(" ", list.Select(c => (c.TravelledDistance / length).ToString("F1")))},"
            + $" longest stop {list.Max(c => longestStill.GetValueOrDefault(c)):F1} s, seconds off the road {list.Sum(c => offRoad.GetValueOrDefault(c)):F1}");
    }
    Console.WriteLine($"laps: {seconds:F0} s, {cars.Count(c => c.IsAlive())} of {cars.Count} cars left, all poses finite {finite}, highest root {highest:F2} m");
}


/// <summary>
/// Times the instant-replay recorder, which records at the end of each frame: made before the recorder
/// is switched on, it stamps the start just before it, and just after it the end.
/// </summary>
sealed class RecorderClock
{
    private long _start;

    public RecorderClock(FrameLoop loop) => loop.Finished += _ => _start = Stopwatch.GetTimestamp();

    public double LastSeconds { get; private set; }

    public void StopAfterTheRecorder(FrameLoop loop) => loop.Finished += _ => LastSeconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>
/// Times the physics world's whole step from outside it: the last callback of the physics step (an
/// object made after the traffic spawned) stamps the start, the first late callback (an object made
/// before the scene) the end.
/// </summary>
static class PhysicsClock
{
    private static long _start;

    public static double LastStepSeconds { get; private set; }

    public sealed class LastStepCallback : Component
    {
        protected override void OnPhysicsStep() => _start = Stopwatch.GetTimestamp();
    }

    public sealed class FirstLateCallback : Component
    {
        protected override void OnLateFrame() => LastStepSeconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
    }
}
