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
        Pose = Unseen(id);
    }

    /// <summary>The pose of a track before it first shows: not shown, every bit clear.</summary>
    internal static TrackPose Unseen(int id) => new(id, default, default, default, false);

    public int Id { get; }
    public string Name { get; }
    /// <summary>The material as it stood at the newest recorded frame (paint chosen after spawning shows).</summary>
    public ReplayLook Look { get; internal set; }
    /// <summary>Vertices at the newest recorded frame of this track's life.</summary>
    public Vector3[] Vertices { get; private set; }
    public int[] Triangles { get; }
    public Vector2[] Uvs { get; }
    public Color[] Colors { get; }
    /// <summary>
    /// Where the track stood at the newest recorded frame, and whether it was shown then; older poses
    /// are reached by undoing the frames' pose changes, newest first, as with the vertices.
    /// </summary>
    public TrackPose Pose { get; internal set; }
    /// <summary>Frame number the track first appears at (its vertices before it are unknown).</summary>
    public int FirstFrame { get; internal set; }
    /// <summary>Frame number after its last appearance; <see cref="int.MaxValue"/> while alive.</summary>
    public int EndFrame { get; internal set; } = int.MaxValue;
    public TrackRole Role { get; init; }

    /// <summary>A copy for a snapshot, sharing the vertices until this track's next dent (<see cref="Writable"/>).</summary>
    internal ReplayTrack Share()
    {
        _shared = true;
        return new(Id, Name, Look, Vertices, Triangles, Uvs, Colors) { Role = Role, FirstFrame = FirstFrame, EndFrame = EndFrame, Pose = Pose, _shared = true };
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

/// <summary>
/// The world pose and visibility of one track at one frame; or, as recorded, its pose on a
/// <see cref="Carrier"/> (the vehicle it rides on), which stays the same while the vehicle drives.
/// </summary>
public readonly record struct TrackPose(int Track, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Shown, int Carrier = 0)
{
    /// <summary>The world pose of a pose on this carrier, composed as the scene composes a child's pose.</summary>
    public TrackPose On(in TrackPose carrier)
    {
        var (position, rotation, scale) = (Position, Rotation, Scale);
        Carry(ref position, ref rotation, ref scale, carrier.Position, carrier.Rotation, carrier.Scale);
        return new(Track, position, rotation, scale, Shown);
    }

    /// <summary>Puts a pose on its carrier's, in place: what <see cref="On"/> does, for a chain of them without a pose made at each link.</summary>
    internal static void Carry(ref Vector3 position, ref Quaternion rotation, ref Vector3 scale, Vector3 carrierPosition, Quaternion carrierRotation, Vector3 carrierScale)
    {
        position = carrierPosition + Vector3.Transform(position * carrierScale, carrierRotation);
        rotation = Quaternion.Normalize(carrierRotation * rotation);
        scale = carrierScale * scale;
    }
}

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
/// How a track's pose changed in a frame, as the bitwise difference of its old and new pose (as with
/// <see cref="VertexBits"/>): applying it once goes forward, again goes back, exactly. Only tracks that
/// moved, showed or hid have one, so what stands still costs nothing a frame.
/// </summary>
public readonly record struct PoseChange(int Track, VertexBits Position, VertexBits Rotation, uint RotationW, VertexBits Scale, bool Toggled, int Carrier)
{
    public static PoseChange Between(in TrackPose before, in TrackPose after) => new(after.Track,
        VertexBits.Between(before.Position, after.Position),
        VertexBits.Between(Xyz(before.Rotation), Xyz(after.Rotation)),
        BitConverter.SingleToUInt32Bits(before.Rotation.W) ^ BitConverter.SingleToUInt32Bits(after.Rotation.W),
        VertexBits.Between(before.Scale, after.Scale),
        before.Shown != after.Shown,
        before.Carrier ^ after.Carrier);

    /// <summary>Nothing changed: the frame need not hold it.</summary>
    public bool IsNone => Position.IsNone && Rotation.IsNone && RotationW == 0 && Scale.IsNone && !Toggled && Carrier == 0;

    public TrackPose ApplyTo(in TrackPose pose)
    {
        var xyz = Rotation.ApplyTo(Xyz(pose.Rotation));
        float w = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(pose.Rotation.W) ^ RotationW);
        return new TrackPose(pose.Track, Position.ApplyTo(pose.Position), new Quaternion(xyz, w), Scale.ApplyTo(pose.Scale), pose.Shown != Toggled, pose.Carrier ^ Carrier);
    }

    private static Vector3 Xyz(Quaternion q) => new(q.X, q.Y, q.Z);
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
