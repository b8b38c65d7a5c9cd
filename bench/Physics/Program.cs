using System.Diagnostics;
using System.Numerics;
using Vexlo.Game.Content.Vehicles;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

// Measures the physics layer on the game's real cars: copies of the hatchback, sports car and pickup
// templates with every game component switched off (bodies, riding pieces, triggers, wheel colliders
// and meshes as the templates build them) on a bumpy triangle-mesh ground. The cars start on a grid,
// each heading away from its centre, and drive apart weaving gently: steady driving, with no car
// meeting another. "bare" is the time the solver's own step takes for the same bodies within the same
// steps; the rest is our layer (wheels, forces, drag, pose sync, reports).
// --circles has them circle in place instead, their steering swaying between 8 and 22 degrees: at 200
// cars the circles drift into each other, so that run also measures crashes, break-offs and wrecks.
// With --chassis the cars are test chassis (a box body on four wheels), and --panels K gives each
// chassis K panels on fixed joints. --speed S sets the speed they drive at (12 m/s by default).
// --debris instead measures small loose bodies (a box collider on a rigid body, as a glass shard is)
// dropped onto the ground and destroyed a second later, a dozen every step: bytes allocated per body
// destroyed, and per body made, once warm.
// Usage: dotnet run -c Release --project bench/Physics [-- [--circles] [--chassis] [--panels K] [--speed S] cars... | --debris]
var rest = args.ToList();
if (rest.Remove("--debris"))
{
    Debris();
    return;
}
bool chassis = rest.Remove("--chassis");
bool circles = rest.Remove("--circles");
int panels = 0;
if (rest.IndexOf("--panels") is int at and >= 0)
{
    panels = int.Parse(rest[at + 1]);
    rest.RemoveRange(at, 2);
    chassis = true;
}
float cruise = 12f;
if (rest.IndexOf("--speed") is int sp and >= 0)
{
    cruise = float.Parse(rest[sp + 1], System.Globalization.CultureInfo.InvariantCulture);
    rest.RemoveRange(sp, 2);
}
int[] counts = rest.Count > 0 ? rest.Select(int.Parse).ToArray() : [25, 50, 100, 200];
const int WarmUpSteps = 300, MeasuredSteps = 1000;
const float Step = 0.02f;
// Driving apart: the steering's sway (degrees) and its period (steps). From the grid's edge (280 m out
// at 200 cars) the 26 s of the run take a car about 270 m on, well inside the 600 m to the ground's edge.
const float WeaveSteer = 2f;
const int WeaveSteps = 300;
string[] realCars = ["hatchback", "sportscar", "pickup"];
var templates = chassis ? null : realCars.Select(name => WithoutGameComponents(VehicleCatalog.All.First(t => t.Name == name))).ToArray();

foreach (int cars in counts)
{
    var host = new HeadlessHost(new Runtime(new RuntimeOptions { Log = Log.Quiet(), Seed = 1 }), Step);
    var drive = new List<(WheelCollider Wheel, float Torque, bool Steers)>();
    var bodies = new List<Rigidbody>();
    var physics = host.LoadScene("bench", s => Build(s, cars, panels, templates, drive, bodies, circles)).Physics;

    for (int i = 0; i < WarmUpSteps; i++) Drive(physics, drive, i, cruise, circles);
    double total = 0, bare = 0;
    long contacts = 0, overlaps = 0;
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    var clock = new Stopwatch();
    for (int i = 0; i < MeasuredSteps; i++)
    {
        clock.Restart();
        Drive(physics, drive, WarmUpSteps + i, cruise, circles);
        total += clock.Elapsed.TotalSeconds;
        bare += physics.LastSolverSeconds;
        contacts += physics.LastStepContacts;
        overlaps += physics.LastStepOverlaps;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    var (clear, down) = TimeRays(physics, bodies);
    string kind = chassis ? $"test chassis{(panels > 0 ? $" with {panels} jointed panels each" : "")}" : "real cars";
    if (cruise != 12f) kind += $" at {cruise} m/s";
    if (circles) kind += " circling";
    Console.WriteLine($"physics: {cars} {kind}, {total / MeasuredSteps * 1000:F3} ms/step, bare {bare / MeasuredSteps * 1000:F3} ms/step"
        + $" ({allocated / MeasuredSteps} bytes allocated per step, {(double)contacts / MeasuredSteps / cars:F2} contact manifolds and {(double)overlaps / MeasuredSteps / cars:F2} trigger overlaps per car;"
        + $" a radar ray {clear.Micros:F2} µs ahead ({clear.Hits:P0} hit), {down.Micros:F2} µs tipped to the ground ({down.Hits:P0} hit))");
}

static void Debris()
{
    // Made on even steps and destroyed on odd ones, so that each kind of step counts its own bytes.
    const int PerStep = 12, LifeSteps = 50, WarmUp = 400, Measured = 1000;
    var host = new HeadlessHost(new Runtime(new RuntimeOptions { Log = Log.Quiet(), Seed = 1 }), Step);
    var scene = host.LoadScene("debris", s => s.CreateObject("Ground").AddComponent<MeshCollider>().SharedMesh = Grid(200f, 20));
    var live = new Queue<(GameObject Shard, int Dies)>();
    long made = 0, destroyed = 0, madeBytes = 0, destroyedBytes = 0;
    for (int step = 0; step < WarmUp + Measured; step++)
    {
        bool measured = step >= WarmUp, making = step % 2 == 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int count = 0;
        if (making)
            for (; count < PerStep; count++)
            {
                var shard = scene.CreateObject("shard");
                shard.Transform.Position = new Vector3((count - PerStep / 2) * 0.5f, 2f + step % 7 * 0.1f, step % 40 - 20f);
                shard.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.4f, 0.1f);
                shard.AddComponent<Rigidbody>().Mass = 0.4f;
                live.Enqueue((shard, step + 1 + LifeSteps));
            }
        else
            for (; live.Count > 0 && live.Peek().Dies <= step; count++) host.Runtime.Destroy(live.Dequeue().Shard);
        host.RunFrame(); // the bodies join, and the destroyed leave, within the step
        if (!measured) continue;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (making)
        {
            madeBytes += bytes;
            made += count;
        }
        else
        {
            destroyedBytes += bytes;
            destroyed += count;
        }
    }
    Console.WriteLine($"debris: {PerStep} small bodies made every other step and as many destroyed between, {live.Count} live; {destroyedBytes / destroyed} bytes per body destroyed, {madeBytes / made} bytes per body made (the object and its components included), each with its step");
}

static void Drive(PhysicsWorld physics, List<(WheelCollider Wheel, float Torque, bool Steers)> drive, int step, float cruise, bool circles)
{
    // Each car drives at up to its cruising speed. Driving apart, it weaves through about ±9 degrees
    // of heading every 6 s (some 2 m to either side at 12 m/s); circling, its steering sways between
    // 8 and 22 degrees.
    float steer = circles ? 15f + 7f * MathF.Sin(step * 0.01f) : WeaveSteer * MathF.Sin(step * 2f * MathF.PI / WeaveSteps);
    foreach (var (wheel, torque, steers) in drive)
    {
        float speed = MathF.Abs(wheel.Rpm) * 2f * MathF.PI * wheel.Radius / 60f;
        wheel.MotorTorque = speed < cruise ? torque : 0f;
        if (steers) wheel.SteerAngle = steer;
    }
    physics.Step(Step);
}

// A traffic car's radar: a 5 m ray ahead from its nose, clear of everything while the cars drive
// apart, and the same ray tipped down 20 degrees, which meets the ground. Microseconds per ray.
static ((double Micros, double Hits) Clear, (double Micros, double Hits) Ground) TimeRays(PhysicsWorld physics, List<Rigidbody> bodies)
{
    const int Rounds = 50;
    const float RadarLength = 5f, NoseReach = 2.6f;
    var tipped = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
    (double, double) Time(bool down)
    {
        var clock = Stopwatch.StartNew();
        int hits = 0;
        for (int round = 0; round < Rounds; round++)
            foreach (var body in bodies)
            {
                var t = body.Transform;
                var ahead = down ? Vector3.Transform(Vector3.UnitZ, t.Rotation * tipped) : t.Forward;
                if (physics.Raycast(t.Position + t.Forward * NoseReach, ahead, RadarLength, out _)) hits++;
            }
        double rays = Rounds * bodies.Count;
        return (clock.Elapsed.TotalSeconds * 1e6 / rays, hits / rays);
    }
    Time(false); // warm
    return (Time(false), Time(true));
}

static void Build(Scene scene, int cars, int panels, GameObject[]? templates, List<(WheelCollider, float, bool)> drive, List<Rigidbody> bodies, bool circles)
{
    var ground = scene.CreateObject("Ground");
    ground.AddComponent<MeshCollider>().SharedMesh = Grid(1200f, 120);
    int perRow = (int)MathF.Ceiling(MathF.Sqrt(cars));
    for (int i = 0; i < cars; i++)
    {
        var at = new Vector3((i % perRow - perRow / 2f) * 40f, 0.75f, (i / perRow - perRow / 2f) * 40f);
        float heading = circles ? i * 0.7f : MathF.Atan2(at.X, at.Z); // away from the grid's centre
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        var car = templates is null ? Chassis(scene, i, panels) : Instantiator.Instantiate(templates[i % templates.Length], scene, at, turn);
        car.Transform.SetPositionAndRotation(at, turn);
        var body = car.GetComponent<Rigidbody>()!;
        bodies.Add(body);
        var wheels = car.GetComponentsInChildren<WheelCollider>().ToArray();
        foreach (var wheel in wheels)
        {
            // About 1.5 m/s² of push, whatever the car weighs.
            float torque = 1.5f * body.Mass * wheel.Radius / wheels.Length;
            drive.Add((wheel, torque, wheel.Transform.LocalPosition.Z > 0f));
        }
    }
}

// A template copy whose game components are all off: what is left is what the physics layer sees.
static GameObject WithoutGameComponents(GameObject template)
{
    var copy = Instantiator.Copy(template);
    var game = typeof(VehicleParts).Assembly;
    foreach (var o in copy.SelfAndDescendants())
        foreach (var c in o.Components)
            if (c.GetType().Assembly == game) c.Enabled = false;
    return copy;
}

static GameObject Chassis(Scene scene, int i, int panels)
{
    var car = scene.CreateObject($"Car{i}");
    car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
    var body = car.AddComponent<Rigidbody>();
    body.Mass = 1200f;
    body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
    foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
    {
        var wheelObject = scene.CreateObject("Wheel", car.Transform);
        wheelObject.Transform.LocalPosition = new Vector3(x, 0f, z);
        wheelObject.AddComponent<WheelCollider>().SuspensionSpring = new JointSpring(35000f, 4500f, 1f);
    }
    for (int p = 0; p < panels; p++)
    {
        var panel = scene.CreateObject("Panel", car.Transform);
        panel.Transform.LocalPosition = new Vector3(p % 2 == 0 ? -0.95f : 0.95f, 0.1f, -1.5f + p / 2 * 1.2f);
        panel.AddComponent<BoxCollider>().Size = new Vector3(0.08f, 0.4f, 1f);
        panel.AddComponent<Rigidbody>().Mass = 10f;
        var joint = panel.AddComponent<FixedJoint>();
        joint.ConnectedBody = body;
        joint.BreakForce = 50000f;
    }
    return car;
}

/// <summary>A square grid of triangles, faces up, with gentle bumps of up to 0.3 m.</summary>
static Mesh Grid(float size, int cells)
{
    var vertices = new List<Vector3>();
    var triangles = new List<int>();
    float step = size / cells, half = size / 2f;
    for (int z = 0; z <= cells; z++)
        for (int x = 0; x <= cells; x++)
            vertices.Add(new Vector3(-half + x * step, 0.3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), -half + z * step));
    int row = cells + 1;
    for (int z = 0; z < cells; z++)
        for (int x = 0; x < cells; x++)
        {
            int a = z * row + x, b = a + row, c = a + 1, d = b + 1;
            triangles.AddRange([a, b, c, c, b, d]);
        }
    return new Mesh { Name = "ground", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
}
