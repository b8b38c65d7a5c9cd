/*
 * Checks that a recorded scene plays back, drops old frames, saves and snapshots as it ran.
 * ReplayStage scripts a scene by frame index and captures it whenever the host's loop finishes a
 * frame, so a test can work out what any frame should hold from its index alone. The tests then
 * read the recording directly, seek a ReplayPlayer through it, or pass it through ReplayFile and
 * compare. Script indexes start at 0 and recording numbers at FirstNumber, so the two are matched
 * by offset, which holds only while the ring has dropped nothing.
 */
using System.Numerics;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Platform.Tests.Replay;

/// <summary>
/// A small stage for the recorder: a box that slides and is dented one vertex a frame, a spark emitter
/// and a horn that sounds every tenth frame, and a crate dropped into the scene and destroyed later.
/// </summary>
internal sealed class ReplayStage
{
    public readonly HeadlessHost Host = HeadlessHost.ForTests();
    public readonly ReplayRecorder Recorder;
    public MeshRenderer Box = null!;
    public ParticleSystem Sparks = null!;
    public AudioSource Horn = null!;
    /// <summary>
    /// Null until frame 20 creates it; the reference stays set after frame 40 destroys the object.
    /// </summary>
    public GameObject? Crate;
    private readonly AudioClip _clip = new("horn", new float[100], 22050);

    public ReplayStage(float seconds = 30f)
    {
        // Only the box's dents are to flag a frame as a crash; the crate gets no role.
        Recorder = new ReplayRecorder(seconds, r => r.GameObject.Name == "box" ? TrackRole.MarksCrash : TrackRole.None);
        Host.LoadScene("stage", s =>
        {
            var box = s.CreateObject("box");
            box.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
            Box = box.AddComponent<MeshRenderer>();
            Box.Material = new Material("paint", Color.Red);
            Sparks = box.AddComponent<ParticleSystem>();
            Horn = box.AddComponent<AudioSource>();
        });
        // Capture runs at the end of the frame, so what Frame changes before RunFrame lands in
        // that same recorded frame.
        Host.Runtime.Loop.Finished += scene => Recorder.Capture(scene, Host.Runtime.Time.Time);
    }

    /// <summary>Plays a frame: the box slides, one vertex is pushed in on dent frames, the crate comes at 20 and goes at 40.</summary>
    public void Frame(int i)
    {
        Box.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
        if (i % 3 == 0)
        {
            var mesh = Box.GetComponent<MeshFilter>()!.Mesh!;
            mesh.Vertices[i % mesh.VertexCount] *= 0.9f;
            mesh.MarkChanged();
        }
        // With frames of 0.02 s and a life of one second, the spark of frame 0 is still counted at
        // frame 50 and gone at 51.
        if (i % 5 == 0) Sparks.Emit(Box.Transform.Position);
        if (i % 10 == 0) Horn.PlayOneShot(_clip);
        if (i == 20)
        {
            Crate = Host.Scene.CreateObject("crate");
            Crate.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(new Vector3(2f));
            Crate.AddComponent<MeshRenderer>();
        }
        // Destroyed before the frame runs, so frame 39 is the last to show the crate.
        if (i == 40) Host.Runtime.Destroy(Crate);
        Host.RunFrame();
    }

    /// <summary>
    /// Runs the script from frame 0 and returns the box's vertices after each frame. They are
    /// cloned because Frame dents the same array in place; without the copy each entry would show
    /// the final shape.
    /// </summary>
    public List<Vector3[]> Play(int frames)
    {
        var seen = new List<Vector3[]>();
        for (int i = 0; i < frames; i++)
        {
            Frame(i);
            seen.Add((Vector3[])Box.GetComponent<MeshFilter>()!.Mesh!.Vertices.Clone());
        }
        return seen;
    }
}

public class ReplayTests
{
    [Fact]
    public void The_player_shows_each_frame_as_recorded_both_ways_with_objects_coming_and_going_and_the_scene_back_as_it_was()
    {
        var stage = new ReplayStage();
        var live = stage.Play(60);
        var recording = stage.Recorder.Recording;
        int boxTrack = stage.Recorder.TrackOf(stage.Box)!.Value;
        int crateTrack = recording.Tracks.Values.Single(t => t.Name == "crate").Id;

        var player = new ReplayPlayer(stage.Host.Scene, recording);
        Assert.False(stage.Box.Enabled);
        var box = player.StandIn(boxTrack)!;
        // The order mixes long jumps, single steps and moves backwards, and takes in both ends, so
        // a seek that only works going forward would fail.
        foreach (int i in new[] { 59, 0, 30, 31, 29, 45, 3, 58 })
        {
            int n = recording.FirstNumber + i;
            player.Seek(n);
            Assert.Equal(new Vector3(i * 0.1f, 0f, 0f), box.Transform.Position);
            Assert.Equal(live[i], box.GetComponent<MeshFilter>()!.Mesh!.Vertices);
            Assert.Equal(i >= 20 && i < 40, player.StandIn(crateTrack)!.ActiveSelf);
            // Sparks born every fifth frame live a second: those of the last 50 frames are in the air.
            Assert.Equal(i / 5 + 1 - Math.Max(0, (i - 50 + 4) / 5), player.EmitterStandIn(0).Count);
        }
        // The horn sounds on frames 0, 10, ... 50; the recorder meets it on frame 0 and hears it from then on.
        Assert.Equal(5, Enumerable.Range(0, recording.Count).Count(k => recording.Frame(k).Sounds.Count > 0));
        // Dents fall on the 20 frames 0, 3, ... 57, but the one on frame 0 is made before the
        // recorder first sees the box, which leaves 19.
        Assert.True(Enumerable.Range(0, recording.Count).Count(k => recording.Frame(k).Crash) >= 19);

        player.Close();
        stage.Host.RunFrame();
        Assert.True(stage.Box.Enabled);
        Assert.Null(stage.Host.Scene.Find(ReplayPlayer.RootName));
    }

    [Fact]
    public void The_ring_keeps_only_its_seconds_and_forgets_objects_that_ended_before_them()
    {
        var stage = new ReplayStage(seconds: 0.5f);
        stage.Play(100);
        var recording = stage.Recorder.Recording;
        Assert.InRange(recording.Duration, 0.48f, 0.5f);
        // 26 frames span 25 steps of 0.02 s, which is 0.5 s. Of frames 0 to 99 that keeps 74 to
        // 99, long after the crate went at 40.
        Assert.Equal(26, recording.Count);
        Assert.DoesNotContain(recording.Tracks.Values, t => t.Name == "crate");
        var player = new ReplayPlayer(stage.Host.Scene, recording);
        player.Seek(recording.FirstNumber);
        Assert.Equal(new Vector3(74 * 0.1f, 0f, 0f), player.StandIn(stage.Recorder.TrackOf(stage.Box)!.Value)!.Transform.Position, new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that compare equal must share a hash, and two nearby ones could hash differently
        /// by their components, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_saved_replay_reads_back_the_same_and_shows_the_same()
    {
        var stage = new ReplayStage();
        var live = stage.Play(50);
        using var file = new MemoryStream();
        ReplayFile.Write(stage.Recorder.Recording, file);
        // Writing leaves the position at the end, so reading needs it moved back.
        file.Position = 0;
        var loaded = ReplayFile.Read(file);
        var original = stage.Recorder.Recording;
        Assert.Equal(original.Count, loaded.Count);
        Assert.Equal(original.FirstNumber, loaded.FirstNumber);
        Assert.Equal(original.Tracks.Keys.Order(), loaded.Tracks.Keys.Order());
        // Two cursors walk both recordings in step, so poses are compared as rebuilt for each
        // frame and not as stored.
        var originalPoses = new ReplayPoses(original);
        var loadedPoses = new ReplayPoses(loaded);
        for (int i = 0; i < original.Count; i++)
        {
            originalPoses.MoveTo(original.Frame(i).Number);
            loadedPoses.MoveTo(loaded.Frame(i).Number);
            Assert.Equal(originalPoses.Shown, loadedPoses.Shown);
            Assert.Equal(original.Frame(i).Changes, loaded.Frame(i).Changes);
            Assert.Equal(original.Frame(i).Sounds, loaded.Frame(i).Sounds);
            Assert.Equal(original.Frame(i).Crash, loaded.Frame(i).Crash);
        }
        var player = new ReplayPlayer(stage.Host.Scene, loaded);
        player.Seek(loaded.FirstNumber + 7);
        Assert.Equal(live[7], player.StandIn(stage.Recorder.TrackOf(stage.Box)!.Value)!.GetComponent<MeshFilter>()!.Mesh!.Vertices);
    }

    /// <summary>
    /// Each row holds a case name, a function that spoils a good file's bytes, and text the error
    /// must contain. The version case overwrites byte 4; the huge count keeps the six header bytes
    /// and follows them with a compressed body claiming int.MaxValue entries; the garbled case
    /// leaves the header alone and alters every seventh byte after it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "foreign", b => "PK\x03\x04 not a replay at all"u8.ToArray(), "not a replay file" },
        { "newer", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "version 9" },
        { "cut short", b => b[..(b.Length / 2)], "ends early or is damaged" },
        { "empty", b => Array.Empty<byte>(), "ends early or is damaged" },
        { "huge count", b => Header(b).Concat(Deflated(BitConverter.GetBytes(int.MaxValue))).ToArray(), "more than the" },
        { "garbled", b => { var c = (byte[])b.Clone(); for (int i = 6; i < c.Length; i += 7) c[i] ^= 0x5A; return c; }, "" },
    };

    private static byte[] Header(byte[] b) => b[..6];

    /// <summary>
    /// The inner using must end before ToArray, because DeflateStream writes its last bytes when
    /// disposed.
    /// </summary>
    private static byte[] Deflated(byte[] body)
    {
        using var ms = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) d.Write(body);
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_a_clear_message(string _, Func<byte[], byte[]> spoil, string says)
    {
        var stage = new ReplayStage();
        stage.Play(30);
        using var good = new MemoryStream();
        ReplayFile.Write(stage.Recorder.Recording, good);
        string path = Path.Combine(Path.GetTempPath(), $"vexlo-replay-{Guid.NewGuid():N}{ReplayFile.Extension}");
        try
        {
            File.WriteAllBytes(path, spoil(good.ToArray()));
            // Assert.Throws accepts this exact type only, so a raw stream or decompression
            // exception escaping from Load fails the test.
            var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(path));
            Assert.Contains(path, e.Message);
            Assert.Contains(says, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Saved(ReplayRecording recording)
    {
        using var file = new MemoryStream();
        ReplayFile.Write(recording, file);
        return file.ToArray();
    }

    [Fact]
    public void A_snapshot_saves_as_the_recording_stood_when_it_was_taken_though_the_ring_wraps_and_dents_go_on()
    {
        var stage = new ReplayStage(seconds: 0.5f);
        // 40 frames already overfill the 26-frame ring, so the snapshot is taken of a ring that
        // has wrapped.
        stage.Play(40);
        byte[] then = Saved(stage.Recorder.Recording);
        var snapshot = stage.Recorder.Recording.Snapshot();
        // Calls Frame directly because Play would restart the script at 0. These 60 frames replace
        // all 26 that the snapshot saw.
        for (int i = 40; i < 100; i++) stage.Frame(i);
        Assert.Equal(then, Saved(snapshot));
        // Shows that the live recording did move on, without which the equality above would prove
        // nothing.
        Assert.NotEqual(then, Saved(stage.Recorder.Recording));
    }
}
