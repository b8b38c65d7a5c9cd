using System.Diagnostics;
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

// Cost of one dent pass of a panel (read the vertices, walk them, write them back) for growing
// vertex counts, and of a collider refresh (the hull rebuilt from the dented mesh, felt in the next
// physics step) of a 10,000-vertex panel. Run with: dotnet run -c Release --project bench/Deform

foreach (int count in new[] { 1_000, 10_000, 100_000 })
{
    var bench = new PanelBench(count);
    double ms = bench.MillisecondsPerPass();
    Console.WriteLine($"deform: {count:N0} vertices, {ms:F4} ms/pass");
}

var refresh = new PanelBench(10_000);
Console.WriteLine($"collider refresh: 10,000 vertices, {refresh.MillisecondsPerRefresh():F3} ms (worst of the runs {refresh.WorstRefresh:F3} ms)");

/// <summary>A vehicle body with one dentable panel of a given vertex count in a live headless scene, and a wall.</summary>
sealed class PanelBench
{
    private readonly HeadlessHost _host = new(new Runtime(new RuntimeOptions { Log = Log.Quiet(), Seed = 7 }));
    private deform _dent = null!;
    private Collision _hit = null!;

    public PanelBench(int vertexCount)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(vertexCount));
        _host.LoadScene("bench", scene =>
        {
            var car = scene.CreateObject("car");
            var carBody = car.AddComponent<Rigidbody>();
            carBody.Mass = 1200f;
            carBody.UseGravity = false;
            var panel = scene.CreateObject("bonnet", car.Transform);
            var mesh = Grid(side, vertexCount, 1.5f / side);
            panel.AddComponent<MeshFilter>().Mesh = mesh;
            var collider = panel.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
            var body = panel.AddComponent<Rigidbody>();
            body.Mass = 10f;
            body.CenterOfMass = Vector3.Zero; // as the vehicle templates set it: the panel's own centre
            body.UseGravity = false;
            var joint = panel.AddComponent<FixedJoint>();
            joint.ConnectedBody = carBody;
            var dent = panel.AddComponent<deform>();
            dent.radius = 0.8f;
            dent.malleability = 1e-6f;

            var wall = scene.CreateObject("wall");
            wall.Transform.Position = new Vector3(0f, -5f, 0f);
            var wallCollider = wall.AddComponent<BoxCollider>();
            wallCollider.Size = new Vector3(20f, 1f, 20f);
            var point = new Vector3(0.1f, 0f, 0.2f);
            var contacts = new[] { new ContactPoint(point, new Vector3(0f, -1f, 0f), collider, wallCollider, 0f) };
            _dent = dent;
            _hit = new Collision(wallCollider, contacts, new Vector3(0f, -50f, 0f), Vector3.Zero);
        });
        _host.RunFrames(2);
        _dent.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 5f);
    }

    public double WorstRefresh { get; private set; }

    /// <summary>Median over batches of the time of one deformation pass (the collider refresh is rate-limited out).</summary>
    public double MillisecondsPerPass()
    {
        _dent.lastfeform = float.MaxValue;
        int passes = Math.Max(20, 2_000_000 / _dent.m!.Vertices.Length);
        // Warm up long enough for the optimising compiler to have replaced the first-tier code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0) _dent.deforme(_hit);
        var batches = new double[9];
        for (int b = 0; b < batches.Length; b++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < passes; i++) _dent.deforme(_hit);
            batches[b] = watch.Elapsed.TotalMilliseconds / passes;
        }
        Array.Sort(batches);
        return batches[batches.Length / 2];
    }

    /// <summary>Median extra cost of a physics step right after a collider refresh over a plain step.</summary>
    public double MillisecondsPerRefresh()
    {
        var time = _host.Runtime.Time;
        var with = new List<double>();
        var without = new List<double>();
        for (int run = 0; run < 40; run++)
        {
            _dent.deforme(_hit);
            _dent.lastfeform = float.MinValue;
            var watch = Stopwatch.StartNew();
            _dent.RefreshCollider();
            _host.Scene.Physics.Step(time.FixedDeltaTime);
            with.Add(watch.Elapsed.TotalMilliseconds);

            watch.Restart();
            _host.Scene.Physics.Step(time.FixedDeltaTime);
            without.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The first runs warm the code up.
        with.RemoveRange(0, 10);
        without.RemoveRange(0, 10);
        WorstRefresh = with.Max() - without.Min();
        return Median(with) - Median(without);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static Mesh Grid(int side, int count, float cell)
    {
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            int x = i % side, z = i / side;
            vertices[i] = new Vector3(x * cell - 0.75f, 0.01f * MathF.Sin(x * 0.3f), z * cell - 0.75f);
        }
        var triangles = new List<int>();
        for (int z = 0; z + 1 < side; z++)
            for (int x = 0; x + 1 < side; x++)
            {
                int i = z * side + x;
                if (i + side + 1 >= count) break;
                triangles.AddRange(new[] { i, i + side, i + 1, i + 1, i + side, i + side + 1 });
            }
        return new Mesh { Name = "panel", Vertices = vertices, Triangles = triangles.ToArray() };
    }
}
