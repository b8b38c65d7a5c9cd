using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

public class MeshColliderBehaviourTests
{
    [Fact]
    public void Moving_mesh_collider_is_a_hull_rebuilt_when_pointed_at_an_edited_mesh()
    {
        var host = HeadlessHost.ForTests();
        GameObject part = null!;
        var mesh = PhysicsScenes.CubeMesh(1f);
        host.LoadScene("hull", s =>
        {
            PhysicsScenes.Ground(s);
            part = s.CreateObject("Panel");
            part.Transform.Position = new Vector3(0, 2, 0);
            part.AddComponent<MeshCollider>().SharedMesh = mesh;
            part.AddComponent<Rigidbody>().Mass = 5f;
        });
        host.RunSeconds(2f);
        Assert.InRange(part.Transform.Position.Y, 0.47f, 0.52f);

        // Stretch the mesh downwards: until the collider is pointed at it again nothing changes.
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
            if (vertices[i].Y < 0) vertices[i].Y = -1.5f;
        mesh.Vertices = vertices;
        host.RunSeconds(0.5f);
        Assert.InRange(part.Transform.Position.Y, 0.47f, 0.52f);

        part.GetComponent<MeshCollider>()!.SharedMesh = mesh;
        host.RunSeconds(2f);
        Assert.InRange(part.Transform.Position.Y, 1.45f, 1.53f);
    }

    [Fact]
    public void Hull_switched_off_and_on_again_keeps_its_solver_shape_and_takes_its_new_place()
    {
        // Traffic hides a car's body far from the player and shows it again near: each time, its hull
        // was rebuilt (a few kilobytes and a mass sum) because the piece sat a hair elsewhere on the car,
        // read back from world poses far from the origin, or moved a few millimetres while hidden.
        var host = HeadlessHost.ForTests();
        GameObject car = null!, shell = null!;
        host.LoadScene("far", s =>
        {
            car = PhysicsScenes.Box(s, "Car", new Vector3(900f, 1f, -700f), new Vector3(1.8f, 0.4f, 4f), 1200f);
            car.GetComponent<Rigidbody>()!.UseGravity = false;
            shell = s.CreateObject("Shell", car.Transform);
            shell.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            shell.AddComponent<MeshCollider>().SharedMesh = PhysicsScenes.CubeMesh(1f);
        });
        host.RunFrame();
        var collider = shell.GetComponent<MeshCollider>()!;
        var shape = Assert.Single(collider.Built!.Shapes);
        var physics = host.Scene.Physics;

        shell.SetActive(false);
        car.Transform.Position += new Vector3(0.37f, 0f, 0.11f); // driven on, far from the origin
        host.RunFrame();
        shell.Transform.LocalPosition += new Vector3(0f, 0.003f, 0f); // the shell settled on the car meanwhile
        shell.SetActive(true);
        host.RunFrame();

        Assert.Same(shape, Assert.Single(collider.Built!.Shapes));
        Vector3 top = shell.Transform.Position + Vector3.UnitY * 3f;
        Assert.True(physics.Raycast(top, -Vector3.UnitY, 10f, out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(shell.Transform.Position.Y + 0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Static_mesh_collider_keeps_its_hollow_shape()
    {
        // A ring of four walls as one static mesh: a box dropped inside stays inside (a hull would push it out).
        var host = HeadlessHost.ForTests();
        GameObject box = null!;
        host.LoadScene("pen", s =>
        {
            PhysicsScenes.Ground(s);
            var pen = s.CreateObject("Pen");
            var walls = new List<Vector3>();
            var triangles = new List<int>();
            foreach (var (a, b) in new[] { (new Vector3(-2, 0, -2), new Vector3(2, 0, -2)), (new Vector3(2, 0, -2), new Vector3(2, 0, 2)), (new Vector3(2, 0, 2), new Vector3(-2, 0, 2)), (new Vector3(-2, 0, 2), new Vector3(-2, 0, -2)) })
            {
                int i = walls.Count;
                walls.AddRange([a, b, a + Vector3.UnitY * 2, b + Vector3.UnitY * 2]);
                triangles.AddRange([i, i + 2, i + 1, i + 1, i + 2, i + 3, i, i + 1, i + 2, i + 1, i + 3, i + 2]);
            }
            pen.AddComponent<MeshCollider>().SharedMesh = new Vexlo.Platform.Rendering.Mesh { Vertices = walls.ToArray(), Triangles = triangles.ToArray() };
            box = PhysicsScenes.Box(s, "Box", new Vector3(0, 1, 0), new Vector3(0.5f), 1f);
            box.GetComponent<Rigidbody>()!.Velocity = new Vector3(6f, 0, 0);
        });
        host.RunSeconds(2f);
        Assert.InRange(box.Transform.Position.X, -2f, 2f);
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.3f);
    }
}
