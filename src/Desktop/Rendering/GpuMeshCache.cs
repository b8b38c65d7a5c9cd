/*
 * Keeps one GPU copy per game mesh object and decides at each Get whether to upload, rebuild or
 * refill it. Upload allocates native arrays, lets Fill and FillUvs write them and sends them to
 * the GPU; the arrays stay allocated so that a refill can reuse them. Get stamps the entry with
 * the frame counter that EndFrame advances, and EndFrame frees entries by the age of that stamp.
 * Uploading and freeing make GL calls, so Dispose has to run before the window and its context
 * close.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using GameMesh = Vexlo.Platform.Rendering.Mesh;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// The GPU copies of the game's meshes. A mesh is uploaded on first draw; when its data changed
/// since (its version moved) the buffers are refreshed before it is drawn, so an edit shows the same
/// frame. Meshes of more than 65535 vertices are drawn unindexed. Copies unused for a while are freed.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int IndexLimit = ushort.MaxValue;
    private const int FramesKeptUnused = 120;

    /// <summary>
    /// Keyed by object identity, so two meshes with equal data get separate copies. The key also
    /// keeps the game mesh alive until its entry is removed.
    /// </summary>
    private readonly Dictionary<GameMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int Topology;
        public int SourceVertices;
        public bool Indexed;
        public bool HasColors;
        public long LastUsed;
    }

    public int Count => _entries.Count;

    /// <summary>The GPU mesh for a game mesh, uploaded or refreshed as needed; null for an empty mesh.</summary>
    public Raylib_cs.Mesh? Get(GameMesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return null;
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = Upload(mesh);
            _entries[mesh] = e;
        }
        else if (e.Topology != mesh.TopologyVersion || e.SourceVertices != mesh.Vertices.Length || e.HasColors != (mesh.Colors.Length == mesh.Vertices.Length))
        {
            // The array sizes or the indices no longer fit, so the copy is rebuilt. Testing this
            // before the version means Fill below only meets arrays that match the mesh.
            Free(e);
            e = Upload(mesh);
            _entries[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            Fill(e, mesh);
            // Three 4-byte floats per vertex: 1000 vertices give 12000 bytes, and 4000 for
            // colours. Indices and texture coordinates stay as Upload sent them.
            int bytes = e.Gpu.VertexCount * 3 * sizeof(float);
            Raylib.UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, bytes, 0);
            Raylib.UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, bytes, 0);
            if (e.HasColors) Raylib.UpdateMeshBuffer(e.Gpu, 3, e.Gpu.Colors, e.Gpu.VertexCount * 4, 0);
            e.Version = mesh.Version;
        }
        e.LastUsed = _frame;
        // The struct is a copy with raw pointers and GPU ids, usable only until a later Get,
        // EndFrame or Dispose frees the entry.
        return e.Gpu;
    }

    /// <summary>Frees the copies of meshes not drawn lately; call once a frame.</summary>
    public void EndFrame()
    {
        _frame++;
        // Ages are checked on every 30th frame only: a copy last used at frame 0 survives the
        // check at 120, since 120 is not over the limit, and goes at 150.
        if (_frame % 30 != 0) return;
        foreach (var (mesh, e) in _entries)
        {
            if (_frame - e.LastUsed <= FramesKeptUnused) continue;
            Free(e);
            _entries.Remove(mesh);
        }
    }

    private Entry Upload(GameMesh mesh)
    {
        if (mesh.Normals.Length != mesh.Vertices.Length) mesh.RecalculateNormals();
        bool indexed = mesh.Vertices.Length <= IndexLimit;
        int triangleCount = mesh.Triangles.Length / 3;
        // Without indices each triangle corner gets its own vertex: 70000 vertices in 100000
        // triangles become 300000.
        int vertexCount = indexed ? mesh.Vertices.Length : triangleCount * 3;
        bool colors = mesh.Colors.Length == mesh.Vertices.Length;
        var gpu = new Raylib_cs.Mesh(vertexCount, triangleCount);
        gpu.Vertices = Alloc<float>(vertexCount * 3);
        gpu.Normals = Alloc<float>(vertexCount * 3);
        gpu.TexCoords = Alloc<float>(vertexCount * 2);
        if (colors) gpu.Colors = Alloc<byte>(vertexCount * 4);
        if (indexed)
        {
            gpu.Indices = Alloc<ushort>(triangleCount * 3);
            for (int i = 0; i < triangleCount * 3; i++) gpu.Indices[i] = (ushort)mesh.Triangles[i];
        }
        var e = new Entry { Gpu = gpu, Indexed = indexed, HasColors = colors, Topology = mesh.TopologyVersion, SourceVertices = mesh.Vertices.Length };
        Fill(e, mesh);
        FillUvs(e, mesh);
        // Stores the new GPU ids in the entry itself, hence the ref; true asks for dynamic
        // buffers, which suits the updates in Get.
        Raylib.UploadMesh(ref e.Gpu, true);
        e.Version = mesh.Version;
        return e;
    }

    private static void Fill(Entry e, GameMesh mesh)
    {
        if (mesh.Normals.Length != mesh.Vertices.Length) mesh.RecalculateNormals();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        float* pv = e.Gpu.Vertices, pn = e.Gpu.Normals;
        byte* pc = e.Gpu.Colors;
        int count = e.Gpu.VertexCount;
        var tris = mesh.Triangles;
        for (int i = 0; i < count; i++)
        {
            // In an unindexed copy, triangles starting 5, 7, 5 fill GPU vertices 0 and 2 from
            // source vertex 5.
            int s = e.Indexed ? i : tris[i];
            pv[i * 3] = v[s].X; pv[i * 3 + 1] = v[s].Y; pv[i * 3 + 2] = v[s].Z;
            pn[i * 3] = n[s].X; pn[i * 3 + 1] = n[s].Y; pn[i * 3 + 2] = n[s].Z;
            if (e.HasColors)
            {
                var col = Convert.ToRaylib(c[s]);
                pc[i * 4] = col.R; pc[i * 4 + 1] = col.G; pc[i * 4 + 2] = col.B; pc[i * 4 + 3] = col.A;
            }
        }
    }

    private static void FillUvs(Entry e, GameMesh mesh)
    {
        var uv = mesh.Uvs;
        bool has = uv.Length == mesh.Vertices.Length;
        for (int i = 0; i < e.Gpu.VertexCount; i++)
        {
            int s = e.Indexed ? i : mesh.Triangles[i];
            var t = has ? uv[s] : Vector2.Zero;
            e.Gpu.TexCoords[i * 2] = t.X;
            e.Gpu.TexCoords[i * 2 + 1] = t.Y;
        }
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));

    /// <summary>Frees our CPU arrays ourselves, then lets raylib free the GPU side (it skips null arrays).</summary>
    private static void Free(Entry e)
    {
        // A local copy: the nulls set below do not reach e.Gpu, so the caller must drop or replace
        // the entry. The arrays came from NativeMemory and must go back to it; freeing absent
        // colours or indices, which are null, does nothing.
        var m = e.Gpu;
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        NativeMemory.Free(m.Indices); m.Indices = null;
        Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
