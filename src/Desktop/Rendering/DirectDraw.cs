using System.Numerics;
using Raylib_cs;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes with a shader bound once per pass, setting only the per-object uniforms:
/// far cheaper per object than raylib's DrawMesh on the software renderer.
/// </summary>
internal static unsafe class DirectDraw
{
    private const int ColorAttribute = 3;

    /// <summary>The view and projection of the open 3D mode, multiplied (raylib layout).</summary>
    public static Matrix4x4 CurrentViewProjection() => Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

    public static void Begin(Shader shader)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        // Meshes without vertex colours read white.
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetVertexAttributeDefault(ColorAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Draws a mesh placed by <paramref name="model"/> (raylib layout); matrix uniforms with location −1 are skipped.</summary>
    public static void Mesh(Raylib_cs.Mesh mesh, Matrix4x4 model, Matrix4x4 viewProjection, int mvpLocation, int modelLocation = -1, int normalLocation = -1)
    {
        Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(model, viewProjection));
        if (modelLocation >= 0) Rlgl.SetUniformMatrix(modelLocation, model);
        if (normalLocation >= 0) Rlgl.SetUniformMatrix(normalLocation, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Sets a matrix array uniform (raylib layout) from the first <paramref name="count"/> matrices.</summary>
    public static void SetMatrices(int location, Matrix4x4[] matrices, int count)
    {
        fixed (Matrix4x4* first = matrices) Rlgl.SetUniformMatrices(location, first, count);
    }

    public static void SetVectors(int location, Vector4[] values, int count)
    {
        fixed (Vector4* first = values) Rlgl.SetUniform(location, first, (int)ShaderUniformDataType.Vec4, count);
    }

    public static void SetVectors(int location, Vector3[] values, int count)
    {
        fixed (Vector3* first = values) Rlgl.SetUniform(location, first, (int)ShaderUniformDataType.Vec3, count);
    }

    public static void SetVector(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    public static void SetVector(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
}
