using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>Holds the object's own mesh instance; copies of the object get copies of the mesh.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(value, _mesh)) return;
            _mesh?.Release(Transform);
            _mesh = value;
            value?.Hold(Transform);
            Transform.MarkContentChanged();
        }
    }

    protected override void OnCopied(Component source) => Mesh = Mesh?.Clone();
}

/// <summary>Draws the object's mesh (from its <see cref="MeshFilter"/>) with its material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _material;

    public Material? Material
    {
        get => _material;
        set { _material = value; Transform.MarkContentChanged(); }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>Axis-aligned world bounds of the mesh as the object is placed now; empty at the object's position without a mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var local = mesh.Bounds;
            var world = WorldMatrix.Of(Transform);
            var center = Vector3.Transform(local.Center, world);
            var e = local.Extents;
            // Extents of a transformed box: the absolute matrix applied to the half sizes.
            var half = new Vector3(
                MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z,
                MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z,
                MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z);
            return new Bounds(center, half * 2f);
        }
    }
}

/// <summary>The placement of a transform as a matrix (System.Numerics row-vector order).</summary>
public static class WorldMatrix
{
    public static Matrix4x4 Of(Transform t) => Compose(t.Position, t.Rotation, t.LossyScale);

    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
