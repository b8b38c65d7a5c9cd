using System.Diagnostics;
using Vexlo.Game.ai;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.replay;
using Vexlo.Platform.Core;
using Vexlo.Platform.Replay;

// Instant replay on Town with 20 of the game's vehicles (the player's hatchback and 19 traffic cars) at
// 60 frames a second: what recording costs a frame, what 30 s of it holds in memory, and the slowest
// seek while scrubbing back and forth over the whole recording. Recording is timed over three laps of
// the ring: the first 30 s, while it fills (it sets aside room a few chunks a frame ahead of what the fill takes), then
// twice once it wraps and reuses what dropped frames held (the second lap may still take room for what
// came into view meanwhile). Then half the traffic is taken away one car at a time, as a crashed car
// is cleared from the road: what recording allocates and costs in the frames that forget them (the
// first car taken away goes unmeasured: its frame compiles the code that forgets).
// Usage: dotnet run -c Release --project bench/Replay [-- vehicles [laps]]
const float Frame = 1f / 60f;
const float FrameBudgetMs = 1000f / 60f;
const int WarmUpFrames = 120;
int vehicles = args.Length > 0 ? int.Parse(args[0]) : 20;
int laps = args.Length > 1 ? int.Parse(args[1]) : 3;

var scenes = new SceneCatalog();
scenes.Add(TownScene.Name, TownScene.BuildIndex, s => TownScene.Build(s, 1, vehicles - 1));
var host = new HeadlessHost(new Runtime(new RuntimeOptions { Log = Log.Quiet(), Seed = 1, Scenes = scenes, Resources = GameContent.CreateResources() }), Frame);
host.Runtime.Scenes.Load(TownScene.Name);
host.RunFrame();
var replay = host.Scene.FindComponent<InstantReplay>()!;
replay.Enabled = false; // the bench drives the recorder itself, to time it alone
var recorder = replay.Recorder;
int frames = (int)(recorder.Recording.Seconds / Frame);
for (int i = 0; i < WarmUpFrames; i++) host.RunFrame();

var clock = new Stopwatch();
string[] lapNames = ["filling", "wrapping", "wrapping again"];
for (int lap = 0; lap < laps; lap++) Record(lapNames[Math.Min(lap, lapNames.Length - 1)]);
TakeAwayTraffic();

void Record(string lap)
{
    double capture = 0, worstCapture = 0;
    long allocated = 0, poseChanges = 0;
    for (int i = 0; i < frames; i++)
    {
        host.RunFrame();
        var (ms, bytes) = TimedCapture();
        allocated += bytes;
        poseChanges += recorder.Recording.Frame(recorder.Recording.Count - 1).PoseChanges.Count;
        capture += ms;
        worstCapture = Math.Max(worstCapture, ms);
    }
    double mean = capture / frames;
    Console.WriteLine($"replay record ({lap}): {vehicles} vehicles, {recorder.Recording.Tracks.Count} tracks, {mean:F3} ms/frame ({mean / FrameBudgetMs:P1} of a 60 fps frame), worst {worstCapture:F3} ms, {allocated / frames} bytes/frame allocated by recording, {poseChanges / frames} pose changes a frame");
}
// The frame's capture alone, timed, with what it allocated.
(double Ms, long Bytes) TimedCapture()
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    clock.Restart();
    recorder.Capture(host.Scene, host.Runtime.Time.Time);
    double ms = clock.Elapsed.TotalMilliseconds;
    return (ms, GC.GetAllocatedBytesForCurrentThread() - before);
}
void RecordFrame()
{
    host.RunFrame();
    recorder.Capture(host.Scene, host.Runtime.Time.Time);
}
void TakeAwayTraffic()
{
    // Frames between two cars taken away, so each goes in a frame of its own.
    const int FramesBetween = 10;
    var traffic = host.Scene.FindComponents<trafficar>().ToList();
    int cars = traffic.Count / 2;
    long allocated = 0;
    double worst = 0;
    if (traffic.Count == 0) return; // the player's car alone: nothing to take away
    host.Runtime.Destroy(traffic[^1].GameObject);
    RecordFrame();
    foreach (var car in traffic.Take(cars))
    {
        for (int i = 0; i < FramesBetween; i++) RecordFrame();
        host.Runtime.Destroy(car.GameObject);
        host.RunFrame();
        var (ms, bytes) = TimedCapture();
        worst = Math.Max(worst, ms);
        allocated += bytes;
    }
    Console.WriteLine($"replay record (traffic taken away): {cars} of {traffic.Count} traffic cars, one a frame every {FramesBetween + 1} frames; in those frames {(cars > 0 ? allocated / cars : 0)} bytes/frame allocated by recording, worst {worst:F3} ms");
}

var recording = recorder.Recording;
using (var file = new MemoryStream())
{
    // Saving: the copy is taken on the frame S is pressed; the worker writes it.
    clock.Restart();
    var copy = recording.Snapshot();
    double snapshotMs = clock.Elapsed.TotalMilliseconds;
    clock.Restart();
    ReplayFile.Write(copy, file);
    var (poses, vertices, meshes) = recording.BytesByKind();
    Console.WriteLine($"replay memory: {recording.Count} frames over {recording.Duration:F1} s hold {recording.EstimatedBytes() / (1024.0 * 1024.0):F1} MiB"
        + $" (poses {poses / (1024.0 * 1024.0):F1}, vertex changes {vertices / (1024.0 * 1024.0):F1}, meshes {meshes / (1024.0 * 1024.0):F1}); save copies them in {snapshotMs:F1} ms on the frame, then writes {file.Length / (1024.0 * 1024.0):F1} MiB in {clock.Elapsed.TotalSeconds:F1} s on a worker");
}

replay.Open(recording);
var player = replay.Player!;
double worstSeek = 0;
void Seek(int n)
{
    clock.Restart();
    player.Seek(n);
    worstSeek = Math.Max(worstSeek, clock.Elapsed.TotalMilliseconds);
}
int scrubFrames = (int)MathF.Ceiling(InstantReplay.ScrubRate); // frames one frame of scrubbing moves at 60 fps
for (int n = recording.FirstNumber; n <= recording.LastNumber; n += scrubFrames) Seek(n);
for (int n = recording.LastNumber; n >= recording.FirstNumber; n -= scrubFrames) Seek(n);
double worstScrub = worstSeek;
Seek(recording.LastNumber);
Seek(recording.FirstNumber);
Console.WriteLine($"replay seek: worst scrub step {worstScrub:F3} ms, end to start jump {worstSeek:F3} ms");
