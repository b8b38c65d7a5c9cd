using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vexlo.Platform.Replay;

/// <summary>
/// Eight vertices of a mesh compared and recorded at once: a flexing spring moves every one of its
/// thousands of vertices in a frame, a dent a few among many that stand still, and both are mostly
/// whole blocks of moved or of unmoved vertices.
/// </summary>
internal static class VertexBlock
{
    public const int Size = 8;

    /// <summary>
    /// Which of the block's vertices stand still, as the float compare of their coordinates says (a 0
    /// turned −0 stands still): a bit for each, at every third place from the first.
    /// </summary>
    public static uint Still(Vector3[] kept, Vector3[] now, int first)
    {
        ref float k = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(kept.AsSpan(first, Size)));
        ref float n = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector3, float>(now.AsSpan(first, Size)));
        // A bit for each of the 24 coordinates that equals its kept one; a vertex stands still when its three do.
        uint same = EqualBits(ref k, ref n, 0) | EqualBits(ref k, ref n, 8) << 8 | EqualBits(ref k, ref n, 16) << 16;
        return same & same >> 1 & same >> 2 & AllStill;
    }

    /// <summary>What <see cref="Still"/> says of a block none of whose vertices moved.</summary>
    public const uint AllStill = 0b001_001_001_001_001_001_001_001;

    private static uint EqualBits(ref float kept, ref float now, nuint at) =>
        Vector256.Equals(Vector256.LoadUnsafe(ref kept, at), Vector256.LoadUnsafe(ref now, at)).ExtractMostSignificantBits();

    /// <summary>Records how each vertex of a block that all moved moved into <paramref name="bits"/>, and keeps where they stand now.</summary>
    public static void Moved(Vector3[] kept, Vector3[] now, int first, Span<VertexBits> bits)
    {
        var from = MemoryMarshal.Cast<Vector3, uint>(kept.AsSpan(first, Size));
        var to = MemoryMarshal.Cast<Vector3, uint>(now.AsSpan(first, Size));
        var into = MemoryMarshal.Cast<VertexBits, uint>(bits[..Size]);
        for (int at = 0; at < 3 * Size; at += Vector256<uint>.Count)
            (Vector256.Create(from[at..]) ^ Vector256.Create(to[at..])).CopyTo(into[at..]);
        now.AsSpan(first, Size).CopyTo(kept.AsSpan(first, Size));
    }
}
