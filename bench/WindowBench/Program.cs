// Frame time of the window at 1280x720: the Sandbox plus a number of car-like objects (rounded
// body dense enough to dent, glass cabin, four wheels), each moving and denting a little every
// frame so their meshes are re-uploaded like damaged cars. Run under xvfb-run on a machine
// without a display. Options: --vehicles N (20), --frames N (600), --no-shadows, --size WxH,
// --cells N (12: cells per side of each body, as dense as a dentable panel),
// --scene NAME (a game scene instead, with N of the game's own car templates parked ahead of the start),
// --game-vehicles (Grid with N of the game's ground vehicles in view, some dented, some with fallen panels),
// --unbatched (every piece drawn on its own, to compare), --screenshot PATH (the last frame).
using System.Diagnostics;
using System.Numerics;
using Vexlo.Desktop;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Rendering;

int vehicles = 20, frames = 600, width = 1280, height = 720, cells = 12;
bool shadows = true, lineup = false, batched = true;
string? gameScene = null, screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--vehicles": vehicles = int.Parse(args[++i]); break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--no-shadows": shadows = false; break;
        case "--unbatched": batched = false; break;
        case "--cells": cells = int.Parse(args[++i]); break;
        case "--scene": gameScene = args[++i]; break;
        case "--game-vehicles": lineup = true; gameScene = GridScene.Name; break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--size":
            var wh = args[++i].Split('x');
            (width, height) = (int.Parse(wh[0]), int.Parse(wh[1]));
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

var scenes = GameContent.CreateScenes();
scenes.Add("Bench", 900, scene =>
{
    SandboxScene.Build(scene);
    for (int k = 0; k < vehicles; k++) BenchCar.Build(scene, k, vehicles, cells);
});
var runtime = new Runtime(new RuntimeOptions { Log = Log.Quiet(), Scenes = scenes, Resources = GameContent.CreateResources(), Seed = 1 });
using var host = new DesktopHost(runtime, new HostOptions
{
    Width = width, Height = height, FixedDeltaTime = 1f / 60f,
    Screenshots = screenshot is null ? Array.Empty<(long, string)>() : new[] { (60L + frames, screenshot) },
});
host.Open();
host.Shadows = shadows;
host.BatchVehicles = batched;
runtime.Scenes.Load(gameScene ?? "Bench");
if (lineup) GameLineup.Park(runtime, vehicles);
else if (gameScene is not null) ParkCars(runtime, vehicles);
// Damage is done once the vehicles stand on their wheels; the warm-up then lets fallen panels come to rest.
const int settle = 30;
// Damaged pieces join their vehicle's batch again a few seconds after the damage (each rebuild
// allocates its joined mesh), so the lineup warms up until they have.
int warmup = lineup ? 330 : 60;
for (int f = 0; f < warmup; f++)
{
    if (lineup && f == settle) GameLineup.Damage(runtime);
    host.Step();
}
// Sized up front: growing them inside the measured frames would count as the game's allocation.
var times = new List<double>(frames);
var parts = new List<FrameBreakdown>(frames);
var watch = new Stopwatch();
var cpuBefore = CpuClock.Read();
long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
for (int f = 0; f < frames; f++)
{
    watch.Restart();
    if (!host.Step()) break;
    times.Add(watch.Elapsed.TotalMilliseconds);
    parts.Add(host.LastFrame);
}
long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
times.Sort();
double mean = times.Average();
Console.WriteLine($"window {width}x{height}, {vehicles} cars, shadows {(shadows ? "on" : "off")}, {times.Count} frames after {warmup} warm-up, {host.MeshesDrawn} meshes drawn");
Console.WriteLine($"frame time: mean {mean:0.00} ms ({1000 / mean:0} fps), median {times[times.Count / 2]:0.00} ms, 95th percentile {times[(int)(times.Count * 0.95)]:0.00} ms, worst {times[^1]:0.00} ms");
var cpu = (CpuClock.Read() - cpuBefore) / times.Count;
Console.WriteLine($"cpu per frame: main thread {cpu.MainMs:0.00} ms, whole process {cpu.ProcessMs:0.00} ms (what the frame costs whatever else the machine runs)");
Console.WriteLine($"of which: update {parts.Average(p => p.UpdateMs):0.00} ms, draw calls {parts.Average(p => p.DrawMs):0.00} ms, present {parts.Average(p => p.PresentMs):0.00} ms (means)");
if (lineup)
    Console.WriteLine($"window: {vehicles} game vehicles in view, {times[times.Count / 2]:0.00} ms/frame (update {Median(parts.Select(p => p.UpdateMs)):0.00}, draw {Median(parts.Select(p => p.DrawMs)):0.00}, present {Median(parts.Select(p => p.PresentMs)):0.00}), {allocated / times.Count} bytes/frame ({allocated} bytes over {times.Count} frames)");
else Console.WriteLine($"allocated: {allocated / times.Count} bytes/frame");
return 0;

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

/// <summary>Parks copies of the game's ground vehicles in rows ahead of the scene's camera.</summary>
static void ParkCars(Runtime runtime, int count)
{
    var cars = Vexlo.Game.Content.Vehicles.VehicleCatalog.All.Take(3).ToList();
    var camera = runtime.Scene!.FindComponent<Camera>()!.Transform;
    var ahead = camera.Forward with { Y = 0 };
    ahead = Vector3.Normalize(ahead);
    var right = new Vector3(ahead.Z, 0, -ahead.X);
    var origin = camera.Position with { Y = 0 };
    for (int k = 0; k < count; k++)
    {
        var at = origin + ahead * (12 + 7 * (k / 5)) + right * (-10 + 5 * (k % 5)) + Vector3.UnitY * 0.5f;
        runtime.Instantiate(cars[k % cars.Count], at, Rotation.LookRotation(ahead));
    }
}

/// <summary>A car-like object that drives in a circle and dents its body a little each frame.</summary>
sealed class BenchCar : Component
{
    private Mesh? _body;
    private float _angle;
    private int _vertex;
    public float radius;

    public static void Build(Scene scene, int index, int count, int cells)
    {
        var root = scene.CreateObject($"Car {index}");
        var car = root.AddComponent<BenchCar>();
        car.radius = 9f + 3f * (index % 4);
        car._angle = index * 360f / count;
        var body = scene.CreateObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        car._body = ProceduralMeshes.RoundedBox(new Vector3(1.8f, 0.9f, 4.2f), 0.18f, cells);
        body.AddComponent<MeshFilter>().Mesh = car._body;
        body.AddComponent<MeshRenderer>().Material = new Material("paint", new Color(0.2f + 0.7f * (index % 3) / 2f, 0.3f, 0.8f - 0.6f * (index % 2)));
        var cabin = scene.CreateObject("Cabin", root.Transform);
        cabin.Transform.LocalPosition = new Vector3(0, 1.45f, -0.2f);
        cabin.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.RoundedBox(new Vector3(1.6f, 0.6f, 2.2f), 0.12f, 4);
        cabin.AddComponent<MeshRenderer>().Material = new Material("glass", new Color(0.5f, 0.7f, 0.9f, 0.45f));
        foreach (var (x, z) in new[] { (-0.95f, 1.4f), (0.95f, 1.4f), (-0.95f, -1.4f), (0.95f, -1.4f) })
        {
            var wheel = scene.CreateObject("Wheel", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0.36f, z);
            wheel.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Wheel(0.36f, 0.25f);
            wheel.AddComponent<MeshRenderer>().Material = new Material("wheel", Color.White);
        }
    }

    protected override void OnFrame()
    {
        float dt = Runtime!.Time.DeltaTime;
        _angle += dt * 600f / radius;
        float a = _angle * MathF.PI / 180f;
        Transform.Position = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius + 8f);
        Transform.Rotation = Rotation.Euler(0, _angle + 90f, 0);
        if (_body is null) return;
        var v = _body.Vertices;
        _vertex = (_vertex + 37) % v.Length;
        v[_vertex] *= 0.999f;
        _body.Vertices = v;
        _body.RecalculateNormals();
    }
}

/// <summary>CPU time used so far by this thread and by the whole process (all renderer threads too).</summary>
readonly record struct CpuClock(double MainMs, double ProcessMs)
{
    public static CpuClock operator -(CpuClock a, CpuClock b) => new(a.MainMs - b.MainMs, a.ProcessMs - b.ProcessMs);
    public static CpuClock operator /(CpuClock a, int n) => new(a.MainMs / n, a.ProcessMs / n);

    public static CpuClock Read()
    {
        double main = OperatingSystem.IsLinux() ? ThreadMilliseconds() : double.NaN;
        return new CpuClock(main, Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds);
    }

    private const int ThreadCpuClock = 3;

    private static double ThreadMilliseconds()
    {
        var t = new long[2];
        clock_gettime(ThreadCpuClock, t);
        return t[0] * 1e3 + t[1] / 1e6;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, long[] time);
}
