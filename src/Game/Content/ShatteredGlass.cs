/*
 * Builds a root object holding a four by three grid of glass splinters, each a child with its own
 * mesh, collider and rigidbody, so they can scatter separately. The root's name and the shards'
 * tag come from fallscript's constants, which ties this layout to that class. Each call creates
 * new objects and meshes, while the material is shared.
 */
using System.Numerics;
using Vexlo.Game.Content.Shapes;
using Vexlo.Game.damage;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Content;

/// <summary>
/// The shards a broken pane turns into: loose splinters of glass laid out in a box about 2.5 units
/// across, so that scaled to 0.4 of a pane's size they fill the place of the pane.
/// </summary>
public static class ShatteredGlass
{
    public static readonly Material ShardGlass = new("glass shard", new Color(0.55f, 0.68f, 0.75f, 0.55f));

    private const int Columns = 4, Rows = 3;
    private const float ShardMass = 0.4f;

    public static GameObject Build()
    {
        var root = new GameObject(fallscript.ShardResource);
        // The fixed seed repeats the same shards on each build; reordering the draws below changes
        // them.
        var random = new GameRandom(7);
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
            {
                var shard = new GameObject($"shard_{i}_{j}", null, root.Transform) { Tag = fallscript.PartTag };
                // Centres each shard in its cell: columns at x = -0.9375, -0.3125, 0.3125 and
                // 0.9375.
                shard.Transform.LocalPosition = new Vector3(-1.25f + 2.5f * (i + 0.5f) / Columns, -1.25f + 2.5f * (j + 0.5f) / Rows, 0);
                shard.Transform.LocalRotation = Rotation.AngleAxis(random.Range(0f, 360f), Vector3.UnitZ);
                // A column is 0.625 wide, so sizes run from about 0.375 to 0.594.
                float size = 2.5f / Columns * random.Range(0.6f, 0.95f);
                // Hexahedron needs both rings of four corners in the same order.
                var mesh = new ShapeBuilder().Hexahedron(new[]
                {
                    new Vector3(-size * 0.5f, -size * 0.4f, -0.05f), new Vector3(size * 0.5f, -size * 0.3f, -0.05f),
                    new Vector3(size * 0.1f, size * 0.5f, -0.05f), new Vector3(-size * 0.2f, size * 0.3f, -0.05f),
                    new Vector3(-size * 0.5f, -size * 0.4f, 0.05f), new Vector3(size * 0.5f, -size * 0.3f, 0.05f),
                    new Vector3(size * 0.1f, size * 0.5f, 0.05f), new Vector3(-size * 0.2f, size * 0.3f, 0.05f),
                }).Build(shard.Name);
                shard.AddComponent<MeshFilter>().Mesh = mesh;
                shard.AddComponent<MeshRenderer>().Material = ShardGlass;
                shard.AddComponent<BoxCollider>().Size = new Vector3(size, size, 0.1f);
                shard.AddComponent<Rigidbody>().Mass = ShardMass;
            }
        return root;
    }
}
