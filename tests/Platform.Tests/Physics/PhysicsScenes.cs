/*
 * Builds the objects that the physics tests put in their scenes, in metres with Y up. The mesh
 * builders are pure geometry, and the ground takes its collider from the grid. The other builders
 * create objects in the scene they are given and return them, so a test can adjust them before the
 * first step. Having a Rigidbody is what separates a moving box from a static one. Tests rely on
 * the exact sizes, names, tag and wheel order set here, so changing one can shift the numbers they
 * expect.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Tests.Physics;

/// <summary>Scene builders shared by the physics tests: ground, boxes, a four-wheeled test chassis.</summary>
internal static class PhysicsScenes
{
    public const float ChassisMass = 1200f;
    public const float WheelRadius = 0.35f;
    /// <summary>
    /// At about 9.81 m/s² each of four wheels carries 1200 × 9.81 / 4 ≈ 2943 N, which a linear
    /// spring of 35000 N/m holds at about 0.084 m of compression.
    /// </summary>
    public const float SpringRate = 35000f;

    /// <summary>A flat square grid in the XZ plane at height 0, faces up.</summary>
    public static Mesh GridMesh(float size, int cells)
    {
        // Vertices go row by row, X fastest, so vertex (x, z) has index z * (cells + 1) + x. With
        // size 400 and 20 cells the step is 20 m, and x = 10, z = 11 gives the vertex (0, 0, 20)
        // at index 241.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        float step = size / cells, half = size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3(-half + x * step, 0f, -half + z * step));
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // With 2 cells, row is 3 and the last cell has a = 4, b = 7, c = 5, d = 8. Both
                // triangles share the diagonal b–c and are wound so that the cross product of
                // their edges points to +Y; swapping two indices would turn a face down.
                int a = z * row + x, b = a + row, c = a + 1, d = b + 1;
                triangles.AddRange([a, b, c, c, b, d]);
            }
        return new Mesh { Name = "grid", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    /// <summary>A unit cube mesh centred on the origin.</summary>
    public static Mesh CubeMesh(float size = 1f)
    {
        float h = size / 2f;
        var v = new List<Vector3>();
        // The bits of i choose the side: bit 0 for X, bit 1 for Y, bit 2 for Z. Corner 5 is
        // therefore (h, -h, h).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h));
        // Six indices a face, in the order -Z, +Z, -Y, +Y, -X, +X, wound so that edge cross
        // products point outwards: 0, 2, 1 runs along +Y then +X, giving -Z.
        int[] t = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        return new Mesh { Name = "cube", Vertices = v.ToArray(), Triangles = t };
    }

    public static GameObject Ground(Scene scene, float size = 400f, int cells = 20)
    {
        var ground = scene.CreateObject("Ground");
        // Tests recognise a hit on the ground by this tag.
        ground.Tag = "terrain";
        ground.AddComponent<MeshCollider>().SharedMesh = GridMesh(size, cells);
        return ground;
    }

    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, float mass)
    {
        var box = scene.CreateObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        box.AddComponent<Rigidbody>().Mass = mass;
        return box;
    }

    public static GameObject StaticBox(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var box = scene.CreateObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    /// <summary>
    /// A 1200 kg box chassis on four wheels (front pair first: FL, FR, RL, RR), facing +Z,
    /// resting with its wheels just touching the ground at height 0.
    /// </summary>
    public static GameObject Chassis(Scene scene, Vector3 position, string name = "Chassis", float mass = ChassisMass)
    {
        var car = scene.CreateObject(name);
        // The given position is the point on the ground below the car. The box is 0.5 m high, so
        // its underside starts at 0.5 m.
        car.Transform.Position = position + new Vector3(0f, 0.75f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        // Tests index the wheels in this order and take the first as front left, so new wheels
        // belong at the end.
        foreach (var (wheelName, x, z) in new[] { ("FL", -0.8f, 1.3f), ("FR", 0.8f, 1.3f), ("RL", -0.8f, -1.3f), ("RR", 0.8f, -1.3f) })
        {
            var wheelObject = scene.CreateObject(wheelName, car.Transform);
            wheelObject.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = WheelRadius;
            wheel.SuspensionDistance = 0.3f;
            wheel.SuspensionSpring = new JointSpring(SpringRate, 4500f, 1f);
        }
        return car;
    }

    public static WheelCollider[] Wheels(GameObject car) => car.GetComponentsInChildren<WheelCollider>().ToArray();
}
