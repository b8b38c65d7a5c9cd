/*
 * Writes a recording to a stream and builds one back from it, with Save and Load doing the same
 * for a path. Both directions keep one order (header, tracks, emitters, frames), so each writing
 * helper has a reading counterpart that must take the same fields in the same sequence. A frame on
 * file lists a pose for all it shows, while reading turns these lists into moves and hides by
 * comparing each with the tracks the frame before listed. Everything after the header comes
 * through one Reader, whose element total spans the whole file. A refused value ends the read by
 * exception, so no half-read recording is returned.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;

namespace Vexlo.Platform.Replay;

/// <summary>A replay file that cannot be read: foreign, damaged, of a newer version or beyond the game's limits.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recording as one file: a short plain header (magic and version) and the recording deflated. Reading
/// trusts nothing: every count is checked against a limit before anything is allocated, every
/// reference (track, emitter, vertex index) against what the file itself declared.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".vxreplay";
    /// <summary>
    /// Compared for equality on reading, so files of lower numbers are refused as well. Changing
    /// the order or type of any field needs a new number, or files already written would be read
    /// with the wrong layout. It is stored in two bytes and must stay within 65535.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// Read slices its header by this length of four bytes, so a longer mark means changing the
    /// sizes there too.
    /// </summary>
    private static readonly byte[] Magic = "VXRP"u8.ToArray();

    // Far above what 30 s of the busiest play scene records, far below what would exhaust memory.
    public const int MaxTracks = 200_000;
    /// <summary>
    /// 1,048,576 vertices for one track; its triangle corners may number six times that, 6,291,456.
    /// </summary>
    public const int MaxVertices = 1 << 20;
    public const int MaxFrames = 60 * 60 * 10;
    public const int MaxEmitters = 10_000;
    public const int MaxCuesPerFrame = 100_000;
    /// <summary>
    /// Holds for all counts of a file added together, not for each list: 95 tracks of the most
    /// vertices make 99,614,720 and still pass, the 96th goes over.
    /// </summary>
    public const long MaxElements = 100_000_000;
    public const int MaxText = 256;

    public static void Save(ReplayRecording recording, string path) => AtomicFile.Write(path, stream => Write(recording, stream));

    /// <summary>Reads a replay file; any fault of its content is a <see cref="ReplayFileException"/> with a clear message.</summary>
    public static ReplayRecording Load(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Read(stream);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            // Thrown from inside a catch, so the handler below does not wrap it a second time.
            // Failures to open the file, such as a missing one, are not caught here and reach the
            // caller as they are.
            throw new ReplayFileException($"'{path}' is not a whole replay: it ends early or is damaged.");
        }
        catch (ReplayFileException e)
        {
            // The messages thrown while reading are clauses made to follow this colon, hence their
            // small first letter; keep new ones in that form.
            throw new ReplayFileException($"'{path}' is not a replay this game can show: {e.Message}");
        }
    }

    public static void Write(ReplayRecording recording, Stream stream)
    {
        stream.Write(Magic);
        stream.Write(BitConverter.GetBytes((ushort)Version));
        // The two are disposed in reverse order: the writer flushes into the deflater first, which
        // then writes its last block. The stream itself stays open for the caller.
        using var deflate = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true);
        using var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true);
        // Tracks and emitters go ahead of the frames because reading checks each frame's
        // references against those already loaded.
        w.Write(recording.Tracks.Count);
        foreach (var t in recording.Tracks.Values) WriteTrack(w, t);
        w.Write(recording.Emitters.Count);
        foreach (var e in recording.Emitters) { WriteColor(w, e.Color); w.Write(e.EndSizeFactor); w.Write(e.GravityFactor); }
        w.Write(recording.Count);
        w.Write(recording.FirstNumber);
        // Every frame lists the poses of all it shows on file, as the first version of the format did.
        var poses = new ReplayPoses(recording);
        var shown = new List<TrackPose>();
        for (int i = 0; i < recording.Count; i++)
        {
            poses.MoveTo(recording.Frame(i).Number);
            shown.Clear();
            // Collected into a list because a frame's pose count is written before its poses; the
            // one list serves all frames.
            shown.AddRange(poses.Shown);
            WriteFrame(w, recording.Frame(i), shown);
        }
    }

    public static ReplayRecording Read(Stream stream)
    {
        Span<byte> header = stackalloc byte[6];
        // A stream shorter than the six bytes throws EndOfStreamException here, which Load reports
        // as a file that ends early.
        stream.ReadExactly(header);
        if (!header[..4].SequenceEqual(Magic)) throw new ReplayFileException("it is not a replay file.");
        int version = BitConverter.ToUInt16(header[4..]);
        if (version != Version) throw new ReplayFileException($"it is of version {version}; this game reads version {Version}.");
        using var deflate = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
        var r = new Reader(new BinaryReader(deflate, Encoding.UTF8, leaveOpen: true));
        var recording = new ReplayRecording(float.PositiveInfinity);
        int tracks = r.Count(MaxTracks, "tracks");
        for (int i = 0; i < tracks; i++)
        {
            var track = ReadTrack(r);
            if (!recording.Tracks.TryAdd(track.Id, track)) throw new ReplayFileException($"track {track.Id} appears twice.");
        }
        int emitters = r.Count(MaxEmitters, "emitters");
        for (int i = 0; i < emitters; i++) recording.Emitters.Add(new EmitterLook(r.Color(), r.Finite(), r.Finite()));
        int frames = r.Count(MaxFrames, "frames");
        if (frames == 0) throw new ReplayFileException("it holds no frames.");
        int first = r.Int();
        // Keeps first + i below from overflowing: with 10 frames the highest first number allowed
        // is 2,147,483,637, which makes the last one 2,147,483,646.
        if (first < 0 || first > int.MaxValue - frames) throw new ReplayFileException("its frame numbers are out of range.");
        float lastTime = float.NegativeInfinity;
        // The tracks the frame before listed and those this one lists: swapped frame by frame, not copied.
        HashSet<int> before = new(), listed = new();
        for (int i = 0; i < frames; i++)
        {
            var frame = recording.Append(first + i, r.Finite());
            // Equal times pass; only a step back is refused. The first frame passes whatever its
            // time, being compared with negative infinity.
            if (frame.Time < lastTime) throw new ReplayFileException("its frames go back in time.");
            lastTime = frame.Time;
            ReadFrame(r, recording, frame, before, listed);
            (before, listed) = (listed, before);
        }
        return recording;
    }

    private static void WriteTrack(BinaryWriter w, ReplayTrack t)
    {
        w.Write(t.Id);
        w.Write(t.Name);
        w.Write(t.Look.Material);
        WriteColor(w, t.Look.Color);
        WriteColor(w, t.Look.Emission);
        w.Write(t.Look.CastShadows);
        w.Write((int)t.Role);
        w.Write(t.FirstFrame);
        w.Write(t.EndFrame);
        w.Write(t.Vertices.Length);
        foreach (var v in t.Vertices) WriteVector(w, v);
        w.Write(t.Triangles.Length);
        foreach (int i in t.Triangles) w.Write(i);
        w.Write(t.Uvs.Length);
        foreach (var uv in t.Uvs) { w.Write(uv.X); w.Write(uv.Y); }
        w.Write(t.Colors.Length);
        foreach (var c in t.Colors) WriteColor(w, c);
    }

    private static ReplayTrack ReadTrack(Reader r)
    {
        int id = r.Int();
        string name = r.Text(), material = r.Text();
        var look = new ReplayLook(material, r.Color(), r.Color(), r.Bool());
        // Bits other than these two are dropped without an error.
        var role = (TrackRole)(r.Int() & (int)(TrackRole.MarksCrash | TrackRole.Vehicle));
        int firstFrame = r.Int(), endFrame = r.Int();
        // An end equal to the start is accepted.
        if (endFrame < firstFrame) throw new ReplayFileException($"track {id} ends before it starts.");
        int count = r.Count(MaxVertices, "vertices of a track");
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++) vertices[i] = r.Vector();
        int indices = r.Count(MaxVertices * 6, "triangle corners of a track");
        if (indices % 3 != 0) throw new ReplayFileException($"track {id} has a broken triangle list.");
        var triangles = new int[indices];
        // The unsigned comparison catches both ends at once: -1 becomes 4,294,967,295 and fails
        // like an index past the end. A track without vertices can therefore only have an empty
        // triangle list.
        for (int i = 0; i < indices; i++)
            if ((uint)(triangles[i] = r.Int()) >= (uint)count) throw new ReplayFileException($"track {id} has a triangle past its vertices.");
        var uvs = new Vector2[r.PerVertex(count, "texture coordinates")];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(r.Finite(), r.Finite());
        var colors = new Color[r.PerVertex(count, "vertex colours")];
        for (int i = 0; i < colors.Length; i++) colors[i] = r.Color();
        return new ReplayTrack(id, name, look, vertices, triangles, uvs, colors) { Role = role, FirstFrame = firstFrame, EndFrame = endFrame };
    }

    /// <param name="shown">The poses of all the frame shows, in the world.</param>
    private static void WriteFrame(BinaryWriter w, ReplayFrame f, List<TrackPose> shown)
    {
        w.Write(f.Time);
        w.Write(f.Crash);
        w.Write(shown.Count);
        foreach (var p in shown)
        {
            w.Write(p.Track);
            WriteVector(w, p.Position);
            w.Write(p.Rotation.X); w.Write(p.Rotation.Y); w.Write(p.Rotation.Z); w.Write(p.Rotation.W);
            WriteVector(w, p.Scale);
            w.Write(p.Shown);
        }
        // One vertex at a time on file, as the first version of the format wrote them.
        int changes = 0;
        // The number of changes has to stand before them on file, so they are gone through twice,
        // once to count and once to write.
        foreach (var _ in f.Changes) changes++;
        w.Write(changes);
        foreach (var c in f.Changes) { w.Write(c.Track); w.Write(c.Index); w.Write(c.Bits.X); w.Write(c.Bits.Y); w.Write(c.Bits.Z); }
        w.Write(f.Sounds.Count);
        foreach (var s in f.Sounds) { WriteVector(w, s.Position); w.Write(s.Clip); w.Write(s.Volume); w.Write(s.Pitch); }
        w.Write(f.Particles.Count);
        foreach (var c in f.Particles)
        {
            w.Write(c.Emitter);
            WriteVector(w, c.Particle.Position);
            WriteVector(w, c.Particle.Velocity);
            w.Write(c.Particle.Age); w.Write(c.Particle.Lifetime); w.Write(c.Particle.Size);
        }
    }

    /// <param name="before">The tracks the frame before listed a pose for: those this one leaves out hide.</param>
    /// <param name="listed">Filled with the tracks this frame lists a pose for.</param>
    private static void ReadFrame(Reader r, ReplayRecording recording, ReplayFrame f, HashSet<int> before, HashSet<int> listed)
    {
        f.Crash = r.Bool();
        int poses = r.Count(recording.Tracks.Count, "poses in a frame");
        listed.Clear();
        for (int i = 0; i < poses; i++)
        {
            int track = r.Track(recording);
            var position = r.Vector();
            var rotation = new Quaternion(r.Finite(), r.Finite(), r.Finite(), r.Finite());
            // Refuses a length under about 0.001, since normalizing a zero quaternion divides by
            // zero and gives NaN.
            if (rotation.LengthSquared() < 1e-6f) throw new ReplayFileException("a pose has no rotation.");
            var pose = new TrackPose(track, position, Quaternion.Normalize(rotation), r.Vector(), r.Bool());
            listed.Add(track);
            f.Move(recording.Tracks[track], pose);
        }
        // With tracks 1, 2 and 3 listed before and 1 and 3 now, track 2 is hidden. Nothing is
        // hidden in the first frame, as the set before it is empty.
        foreach (int track in before)
            if (!listed.Contains(track)) f.Hide(recording.Tracks[track]);
        int changes = r.Count(MaxCuesPerFrame * 10, "vertex changes in a frame");
        // A count of zero means no run is open yet, so this empty one is never added to the frame.
        var run = new VertexRun(0, 0, 0);
        for (int i = 0; i < changes; i++)
        {
            int track = r.Track(recording), index = r.Int();
            if ((uint)index >= (uint)recording.Tracks[track].Vertices.Length) throw new ReplayFileException($"a change moves a vertex track {track} does not have.");
            // Each vertex's bits are added in file order, ahead of the run that covers them.
            // Indices 7, 8, 9 and 12 of track 4 add four bits and two runs: three from 7, then one
            // from 12.
            f.Add(new VertexBits(r.UInt(), r.UInt(), r.UInt()));
            // Vertices that follow on in one track make one run again.
            if (run.Count > 0 && track == run.Track && index == run.First + run.Count)
            {
                run = run with { Count = run.Count + 1 };
                continue;
            }
            if (run.Count > 0) f.Add(run);
            run = new VertexRun(track, index, 1);
        }
        // A run is added only when the next one starts, so the last is still open after the loop.
        if (run.Count > 0) f.Add(run);
        int sounds = r.Count(MaxCuesPerFrame, "sounds in a frame");
        for (int i = 0; i < sounds; i++) f.Add(new SoundCue(r.Vector(), r.Text(), r.Finite(), r.Finite()));
        int particles = r.Count(MaxCuesPerFrame, "particles in a frame");
        for (int i = 0; i < particles; i++)
        {
            int emitter = r.Int();
            if ((uint)emitter >= (uint)recording.Emitters.Count) throw new ReplayFileException("a particle comes from an emitter the file does not have.");
            var p = new Particle { Position = r.Vector(), Velocity = r.Vector(), Age = r.Finite(), Lifetime = r.Finite(), Size = r.Finite() };
            if (!(p.Lifetime > 0f)) throw new ReplayFileException("a particle has no lifetime.");
            f.Add(new ParticleCue(emitter, p));
        }
    }

    private static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    private static void WriteColor(BinaryWriter w, Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }

    /// <summary>Reads values checked as they come, and keeps the running total of elements under <see cref="MaxElements"/>.</summary>
    private sealed class Reader(BinaryReader r)
    {
        private long _elements;

        public int Int() => r.ReadInt32();
        public uint UInt() => r.ReadUInt32();
        /// <summary>
        /// Read as a byte because ReadBoolean would take any value but zero as true.
        /// </summary>
        public bool Bool() => r.ReadByte() switch { 0 => false, 1 => true, _ => throw new ReplayFileException("a yes/no value is neither.") };

        /// <summary>
        /// NaN must not get further: it compares false with everything, so the check on frame
        /// times, for one, would let it through.
        /// </summary>
        public float Finite()
        {
            float f = r.ReadSingle();
            return float.IsFinite(f) ? f : throw new ReplayFileException("a number is not finite.");
        }

        /// <summary>
        /// Arguments are evaluated from left to right, which makes the order on file X, Y, Z.
        /// </summary>
        public Vector3 Vector() => new(Finite(), Finite(), Finite());
        public Color Color() => new(Finite(), Finite(), Finite(), Finite());

        public string Text()
        {
            string s = r.ReadString();
            return s.Length <= MaxText ? s : throw new ReplayFileException("a name is too long.");
        }

        public int Count(int max, string what)
        {
            int n = r.ReadInt32();
            if (n < 0 || n > max) throw new ReplayFileException($"it declares {n} {what}, more than the {max} allowed.");
            // Each count is added before the caller allocates for it, and the total never goes
            // down again.
            if ((_elements += n) > MaxElements) throw new ReplayFileException("it is larger than any replay the game records.");
            return n;
        }

        public int PerVertex(int vertices, string what)
        {
            int n = Count(vertices, what);
            // Zero stands for a track without this data. With 8 vertices, 0 and 8 pass, 5 is
            // refused here and 9 already by Count.
            return n == 0 || n == vertices ? n : throw new ReplayFileException($"its {what} do not match the vertices.");
        }

        /// <summary>
        /// Callers look up the returned id in Tracks without a further check, so all tracks must be
        /// loaded before the first call.
        /// </summary>
        public int Track(ReplayRecording recording)
        {
            int id = r.ReadInt32();
            return recording.Tracks.ContainsKey(id) ? id : throw new ReplayFileException($"it refers to a track ({id}) it does not hold.");
        }
    }
}
