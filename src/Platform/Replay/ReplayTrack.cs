using System.Numerics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Replay;

/// <summary>
/// One drawn object over its life in a recording: how it looks (mesh topology, material) and its
/// vertices as they stood at the newest recorded frame of its life. Older vertex states are reached
/// by undoing the frames' vertex changes, newest first.
/// </summary>
public sealed class ReplayTrack
{
    public ReplayTrack(int id, string name, ReplayLook look, Vector3[] vertices, int[] triangles, Vector2[] uvs, Color[] colors)
    {
        Id = id;
        Name = name;
        Look = look;
        Vertices = vertices;
        Triangles = triangles;
        Uvs = uvs;
        Colors = colors;
    }

    public int Id { get; }
    public string Name { get; }
    /// <summary>The material as it stood at the newest recorded frame (paint chosen after spawning shows).</summary>
    public ReplayLook Look { get; internal set; }
    /// <summary>Vertices at the newest recorded frame of this track's life.</summary>
    public Vector3[] Vertices { get; private set; }
    public int[] Triangles { get; }
    public Vector2[] Uvs { get; }
    public Color[] Colors { get; }
    /// <summary>Frame number the track first appears at (its vertices before it are unknown).</summary>
    public int FirstFrame { get; internal set; }
    /// <summary>Frame number after its last appearance; <see cref="int.MaxValue"/> while alive.</summary>
    public int EndFrame { get; internal set; } = int.MaxValue;
    public TrackRole Role { get; init; }

    /// <summary>A copy for a snapshot, sharing the vertices until this track's next dent (<see cref="Writable"/>).</summary>
    internal ReplayTrack Share()
    {
        _shared = true;
        return new(Id, Name, Look, Vertices, Triangles, Uvs, Colors) { Role = Role, FirstFrame = FirstFrame, EndFrame = EndFrame, _shared = true };
    }

    private bool _shared;

    /// <summary>The vertices to move for a dent: copied first while a snapshot shares them.</summary>
    internal Vector3[] Writable()
    {
        if (!_shared) return Vertices;
        _shared = false;
        return Vertices = (Vector3[])Vertices.Clone();
    }

    public bool AliveAt(int frame) => frame >= FirstFrame && frame < EndFrame;
}

/// <summary>What a track means to the replay, as the game tells the recorder.</summary>
[Flags]
public enum TrackRole
{
    None = 0,
    /// <summary>A change of its vertices is a crash on the timeline (a dent).</summary>
    MarksCrash = 1,
    /// <summary>It stands for a vehicle that a replay camera can follow.</summary>
    Vehicle = 2,
}

/// <summary>The material of a recorded object, kept by value so a saved replay draws alike.</summary>
public readonly record struct ReplayLook(string Material, Color Color, Color Emission, bool CastShadows);

/// <summary>The world pose and visibility of one track at one frame.</summary>
public readonly record struct TrackPose(int Track, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Shown);

/// <summary>
/// How a vertex moved in a frame, as the bitwise difference of its old and new coordinates: applying it
/// once goes forward, applying it again goes back, exactly, at half the size of old+new.
/// </summary>
public readonly record struct VertexBits(uint X, uint Y, uint Z)
{
    public static VertexBits Between(Vector3 before, Vector3 after) =>
        new(Bits(before.X) ^ Bits(after.X), Bits(before.Y) ^ Bits(after.Y), Bits(before.Z) ^ Bits(after.Z));

    /// <summary>The vertex did not move (a gap kept inside a run).</summary>
    public bool IsNone => (X | Y | Z) == 0;

    public Vector3 ApplyTo(Vector3 v) => new(
        BitConverter.UInt32BitsToSingle(Bits(v.X) ^ X),
        BitConverter.UInt32BitsToSingle(Bits(v.Y) ^ Y),
        BitConverter.UInt32BitsToSingle(Bits(v.Z) ^ Z));

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
}

/// <summary>
/// Vertices <see cref="First"/> on of one track that moved in a frame, their bits one after another in
/// the frame's bits: a dented or flexed mesh moves its vertices in runs, so each costs its bits alone.
/// </summary>
public readonly record struct VertexRun(int Track, int First, int Count);

/// <summary>One vertex that moved in a frame: the track, the vertex and how it moved.</summary>
public readonly record struct VertexChange(int Track, int Index, VertexBits Bits);

/// <summary>A sound that started in a frame, where it sounded.</summary>
public readonly record struct SoundCue(Vector3 Position, string Clip, float Volume, float Pitch);

/// <summary>A particle emitted in a frame by one of the recording's emitters, as it was when born.</summary>
public readonly record struct ParticleCue(int Emitter, Particle Particle);

/// <summary>How a recorded particle emitter draws and moves its particles.</summary>
public readonly record struct EmitterLook(Color Color, float EndSizeFactor, float GravityFactor);
