using System.Diagnostics;
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

// Measures the physics layer: N test chassis (a 1200 kg box body on four ray-cast wheels) driving in
// circles on a bumpy triangle-mesh ground. "bare" is the time the solver's own step takes for the
// same bodies within the same steps; the rest is our layer (wheels, forces, drag, pose sync, reports).
// With --panels K each car also carries K panel bodies held on by fixed joints, to weigh what jointed
// parts cost. Usage: dotnet run -c Release --project bench/Physics [-- [--panels K] cars...]
int panels = 0;
var rest = args.ToList();
if (rest.IndexOf("--panels") is int at and >= 0)
{
    panels = int.Parse(rest[at + 1]);
    rest.RemoveRange(at, 2);
}
int[] counts = rest.Count > 0 ? rest.Select(int.Parse).ToArray() : [100, 200];
const int WarmUpSteps = 300, MeasuredSteps = 1000;
const float Step = 0.02f;

foreach (int cars in counts)
{
    var host = new HeadlessHost(new Runtime(new RuntimeOptions { Log = Log.Quiet(), Seed = 1 }), Step);
    var wheels = new List<WheelCollider>();
    var physics = host.LoadScene("bench", s => Build(s, cars, panels, wheels)).Physics;

    for (int i = 0; i < WarmUpSteps; i++) Drive(physics, wheels, i);
    double total = 0, bare = 0;
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    var clock = new Stopwatch();
    for (int i = 0; i < MeasuredSteps; i++)
    {
        clock.Restart();
        Drive(physics, wheels, WarmUpSteps + i);
        total += clock.Elapsed.TotalSeconds;
        bare += physics.LastSolverSeconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    Console.WriteLine($"physics: {cars} cars{(panels > 0 ? $" with {panels} jointed panels each" : "")}, {total / MeasuredSteps * 1000:F3} ms/step, bare {bare / MeasuredSteps * 1000:F3} ms/step"
        + $" ({allocated / MeasuredSteps} bytes allocated per step)");
}

static void Drive(PhysicsWorld physics, List<WheelCollider> wheels, int step)
{
    // Each car circles at up to about 12 m/s, its steering swaying between 8 and 22 degrees.
    float steer = 15f + 7f * MathF.Sin(step * 0.01f);
    for (int w = 0; w < wheels.Count; w++)
    {
        var wheel = wheels[w];
        float speed = MathF.Abs(wheel.Rpm) * 2f * MathF.PI * wheel.Radius / 60f;
        wheel.MotorTorque = speed < 12f ? 150f : 0f;
        if ((w & 3) < 2) wheel.SteerAngle = steer;
    }
    physics.Step(Step);
}

static void Build(Scene scene, int cars, int panels, List<WheelCollider> wheels)
{
    var ground = scene.CreateObject("Ground");
    ground.AddComponent<MeshCollider>().SharedMesh = Grid(1200f, 120);
    int perRow = (int)MathF.Ceiling(MathF.Sqrt(cars));
    for (int i = 0; i < cars; i++)
    {
        var car = scene.CreateObject($"Car{i}");
        car.Transform.Position = new Vector3((i % perRow - perRow / 2f) * 40f, 0.75f, (i / perRow - perRow / 2f) * 40f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var wheelObject = scene.CreateObject("Wheel", car.Transform);
            wheelObject.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.SuspensionSpring = new JointSpring(35000f, 4500f, 1f);
            wheels.Add(wheel);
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
    }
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
