using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Platform.Tests.Replay;

/// <summary>
/// The recorder's ring over many wraps: a coil that changes every vertex every frame (as a car's springs
/// do) fills the pooled record chunks many times over, and a lamp that is switched off for a while is
/// dented in the dark. A coil far finer than a scene this small sets room aside for outgrows it.
/// </summary>
public class ReplayRingTests
{
    private const float RingSeconds = 0.5f;

    private sealed class CoilStage
    {
        public readonly HeadlessHost Host = HeadlessHost.ForTests();
        public readonly ReplayRecorder Recorder = new(RingSeconds);
        public MeshRenderer Coil = null!, Lamp = null!;
        public readonly Dictionary<int, (Vector3[] Coil, Vector3[] Lamp, Vector3 Position, bool LampOn)> Live = new();

        public CoilStage(int coilSegments = 24)
        {
            Host.LoadScene("coil", s =>
            {
                Coil = Add(s, "coil", ProceduralMeshes.Sphere(1f, coilSegments, coilSegments * 2 / 3));
                Lamp = Add(s, "lamp", ProceduralMeshes.Box(Vector3.One));
            });
            Host.Runtime.Loop.Finished += scene => Recorder.Capture(scene, Host.Runtime.Time.Time);
        }

        private static MeshRenderer Add(Scene s, string name, Mesh mesh)
        {
            var obj = s.CreateObject(name);
            obj.AddComponent<MeshFilter>().Mesh = mesh;
            return obj.AddComponent<MeshRenderer>();
        }

        private static Mesh MeshOf(MeshRenderer r) => r.GetComponent<MeshFilter>()!.Mesh!;

        /// <summary>The coil breathes and slides; the lamp goes dark for frames 150 to 159 and is dented at 155.</summary>
        public void Play(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                var coil = MeshOf(Coil);
                float squeeze = 1f + 0.01f * MathF.Sin(i * 0.3f);
                for (int v = 0; v < coil.VertexCount; v++) coil.Vertices[v] = new Vector3(coil.Vertices[v].X, coil.Vertices[v].Y * squeeze, coil.Vertices[v].Z);
                coil.MarkChanged();
                Coil.Transform.Position = new Vector3(0f, 0f, i * 0.05f);
                if (i == 150 || i == 160) Lamp.Enabled = i == 160;
                if (i == 155)
                {
                    MeshOf(Lamp).Vertices[0] *= 0.5f;
                    MeshOf(Lamp).MarkChanged();
                }
                Host.RunFrame();
                Live[Recorder.Recording.LastNumber] = ((Vector3[])coil.Vertices.Clone(), (Vector3[])MeshOf(Lamp).Vertices.Clone(), Coil.Transform.Position, Lamp.Enabled);
            }
        }
    }

    private static Vector3[] VerticesOf(GameObject standIn) => standIn.GetComponent<MeshFilter>()!.Mesh!.Vertices;

    [Fact]
    public void Every_kept_frame_seeks_exactly_after_the_ring_has_wrapped_its_chunks_many_times_and_a_snapshot_stays_as_taken()
    {
        var stage = new CoilStage(coilSegments: 36);
        stage.Play(0, 120);
        var recording = stage.Recorder.Recording;
        int coilVertices = stage.Coil.GetComponent<MeshFilter>()!.Mesh!.VertexCount;
        // 120 frames of every vertex moving are many chunks' worth; the ring keeps a few of them.
        Assert.True(120L * coilVertices > 8 * RecordRing<VertexBits>.ChunkSize);
        var snapshot = recording.Snapshot();
        using var then = new MemoryStream();
        ReplayFile.Write(snapshot, then);
        stage.Play(120, 200);
        using var later = new MemoryStream();
        ReplayFile.Write(snapshot, later);
        Assert.Equal(then.ToArray(), later.ToArray());

        AssertEveryKeptFrameSeeksExactly(stage);
    }

    [Fact]
    public void A_coil_that_moves_more_than_the_room_set_aside_keeps_its_newest_frames_exactly_in_that_room()
    {
        var stage = new CoilStage(coilSegments: 96);
        stage.Play(0, 40);
        var recording = stage.Recorder.Recording;
        long room = recording.EstimatedBytes();
        stage.Play(40, 160);
        // The oldest frames made room for the newest: fewer than the ring's seconds, in the same room.
        Assert.Equal(room, recording.EstimatedBytes());
        Assert.InRange(recording.Count, 2, recording.MaxFrames - 1);
        Assert.Equal(stage.Live.Keys.Max(), recording.LastNumber);
        AssertEveryKeptFrameSeeksExactly(stage);
    }

    private static void AssertEveryKeptFrameSeeksExactly(CoilStage stage)
    {
        var recording = stage.Recorder.Recording;
        int coilTrack = stage.Recorder.TrackOf(stage.Coil)!.Value, lampTrack = stage.Recorder.TrackOf(stage.Lamp)!.Value;
        var player = new ReplayPlayer(stage.Host.Scene, recording);
        var kept = Enumerable.Range(recording.FirstNumber, recording.Count).ToList();
        // Jumps both ways and by every distance, ending where the lamp was dark and where it was lit again.
        var order = kept.OrderBy(n => (n * 7919) % 31).Append(kept[0]).Append(kept[^1]).ToList();
        foreach (int n in order)
        {
            player.Seek(n);
            var (coil, lamp, position, lampOn) = stage.Live[n];
            Assert.Equal(coil, VerticesOf(player.StandIn(coilTrack)!));
            Assert.Equal(position, player.StandIn(coilTrack)!.Transform.Position);
            Assert.Equal(lampOn, player.StandIn(lampTrack)!.ActiveSelf);
            if (lampOn) Assert.Equal(lamp, VerticesOf(player.StandIn(lampTrack)!));
        }
        player.Close();
    }

    [Fact]
    public void The_lamp_switched_off_keeps_its_track_and_shows_its_dent_when_it_comes_back()
    {
        var stage = new CoilStage();
        stage.Play(0, 170);
        var recording = stage.Recorder.Recording;
        int lampTrack = stage.Recorder.TrackOf(stage.Lamp)!.Value;
        Assert.True(recording.Tracks[lampTrack].FirstFrame <= recording.FirstNumber);
        for (int n = recording.FirstNumber; n <= recording.LastNumber; n++)
            Assert.Equal(stage.Live[n].LampOn, recording.PoseAt(n, lampTrack) is not null);
        // The dent made in the dark is recorded on the frame the lamp shows again.
        int back = recording.FirstNumber + Enumerable.Range(0, recording.Count).First(i => recording.PoseAt(recording.Frame(i).Number, lampTrack) is not null && recording.Frame(i).Number > 150);
        Assert.Contains(recording.ByNumber(back).Changes, c => c.Track == lampTrack);
    }

    [Fact]
    public void A_paused_game_adds_no_frames_and_slow_motion_fills_the_ring_by_frames_not_seconds()
    {
        var stage = new CoilStage();
        stage.Play(0, 10);
        var recording = stage.Recorder.Recording;
        int last = recording.LastNumber;
        stage.Host.Runtime.Time.TimeScale = 0f;
        stage.Host.RunFrames(50);
        Assert.Equal(last, recording.LastNumber);

        stage.Host.Runtime.Time.TimeScale = 0.1f;
        stage.Play(10, 100);
        Assert.Equal(last + 90, recording.LastNumber);
        Assert.Equal(recording.MaxFrames, recording.Count);
        Assert.Equal((int)MathF.Ceiling(RingSeconds * ReplayRecording.FramesPerSecond) + 1, recording.MaxFrames);
    }

    /// <summary>Which vertices of a mesh a dent moves, and the runs the frame keeps them in.</summary>
    public static TheoryData<int[], (int First, int Count)[]> Dents => new()
    {
        { new[] { 3 }, new[] { (3, 1) } },
        { new[] { 0, 1, 2 }, new[] { (0, 3) } },
        // One unmoved vertex between two moved ones stays inside the run; two start a new one.
        { new[] { 0, 2, 3, 6 }, new[] { (0, 4), (6, 1) } },
        { new[] { 5, 7 }, new[] { (5, 3) } },
        // A spring's flex moves every vertex; a long stretch keeps the lone still one inside its run too.
        { Enumerable.Range(0, 24).ToArray(), new[] { (0, 24) } },
        { Enumerable.Range(0, 21).Where(i => i != 9).ToArray(), new[] { (0, 21) } },
        { Enumerable.Range(2, 20).Where(i => i is not (10 or 11)).ToArray(), new[] { (2, 8), (12, 10) } },
    };

    [Theory]
    [MemberData(nameof(Dents))]
    public void A_dent_is_kept_as_runs_of_vertices_and_plays_back_to_the_exact_vertices(int[] moved, (int First, int Count)[] runs) =>
        DentIsKeptAsRuns(ProceduralMeshes.Box(Vector3.One), moved, runs);

    /// <summary>Vertices past a mesh's last whole block of eight, which are compared one by one.</summary>
    public static TheoryData<int[], (int First, int Count)[]> DentsAtTheEnd => new()
    {
        { Enumerable.Range(0, OddMeshVertices).ToArray(), new[] { (0, OddMeshVertices) } },
        { new[] { 26, 28 }, new[] { (26, 3) } },
        { Enumerable.Range(20, 9).ToArray(), new[] { (20, 9) } },
        { Enumerable.Range(0, OddMeshVertices).Where(i => i != 24).ToArray(), new[] { (0, OddMeshVertices) } },
        { Enumerable.Range(0, OddMeshVertices).Where(i => i is not (23 or 24)).ToArray(), new[] { (0, 23), (25, 4) } },
    };

    /// <summary>Three blocks of eight and five more.</summary>
    private const int OddMeshVertices = 29;

    [Theory]
    [MemberData(nameof(DentsAtTheEnd))]
    public void A_dent_at_the_end_of_a_mesh_not_made_of_whole_blocks_plays_back_to_the_exact_vertices(int[] moved, (int First, int Count)[] runs) =>
        DentIsKeptAsRuns(new Mesh
        {
            Vertices = Enumerable.Range(0, OddMeshVertices).Select(i => new Vector3(i + 1, 1, -1)).ToArray(),
            Triangles = [0, 1, 2],
        }, moved, runs);

    private static void DentIsKeptAsRuns(Mesh dented, int[] moved, (int First, int Count)[] runs)
    {
        var host = HeadlessHost.ForTests();
        var recorder = new ReplayRecorder();
        MeshRenderer box = null!;
        host.LoadScene("dent", s =>
        {
            var obj = s.CreateObject("box");
            obj.AddComponent<MeshFilter>().Mesh = dented;
            box = obj.AddComponent<MeshRenderer>();
        });
        host.Runtime.Loop.Finished += scene => recorder.Capture(scene, host.Runtime.Time.Time);
        host.RunFrame();
        var mesh = box.GetComponent<MeshFilter>()!.Mesh!;
        var before = (Vector3[])mesh.Vertices.Clone();
        foreach (int i in moved) mesh.Vertices[i] *= 0.7f;
        mesh.MarkChanged();
        host.RunFrame();
        var recording = recorder.Recording;
        var frame = recording.Frame(recording.Count - 1);
        int track = recorder.TrackOf(box)!.Value;
        Assert.Equal(runs.Select(r => new VertexRun(track, r.First, r.Count)), frame.Changes.Runs);
        Assert.Equal(moved, frame.Changes.Select(c => c.Index));

        var player = new ReplayPlayer(host.Scene, recording);
        var standIn = player.StandIn(track)!;
        Assert.Equal(mesh.Vertices, VerticesOf(standIn));
        player.Seek(recording.FirstNumber);
        Assert.Equal(before, VerticesOf(standIn));
    }
}
