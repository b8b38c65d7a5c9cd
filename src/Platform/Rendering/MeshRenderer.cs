using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>Holds the object's own mesh instance; copies of the object get copies of the mesh.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    protected override void OnCopied(Component source) => Mesh = Mesh?.Clone();
}

/// <summary>Draws the object's mesh with its material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
}
