/*
 * Checks VehicleBatches, which joins the settled pieces of a vehicle into shared draws without
 * changing what is seen. Car plays the frames: Begin, then Take for each enabled piece, then
 * Finish, after which the draws are read from Screen, Glass and Shadows; a piece that Take refuses
 * is listed as drawn alone. The two Drawn helpers turn batches and separate pieces into the same
 * sorted list of positions, colours and glows, so equal lists mean an equal picture. No window is
 * opened, as Finish is given the size in pixels and an empty Raylib mesh by callbacks.
 */
using System.Numerics;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

public class VehicleBatchesTests
{
    /// <summary>
    /// Frames that are enough for an untouched piece to join its batch; after a dent the tests
    /// allow four times as many.
    /// </summary>
    private const int Settled = 70;

    /// <summary>A body at (5, 0, 0) with three box panels on it (the middle one on a jointed body of its own) and a see-through pane.</summary>
    private sealed class Car
    {
        public readonly HeadlessHost Host = HeadlessHost.ForTests();
        public GameObject Body = null!;
        public readonly List<MeshRenderer> Pieces = new();

        /// <summary>The panels; the pane is the last piece.</summary>
        public IEnumerable<MeshRenderer> Solid => Pieces.Take(3);
        /// <summary>
        /// Counted from the front, so it still finds the pane after a test has added shards behind
        /// it.
        /// </summary>
        public MeshRenderer Pane => Pieces[3];
        public readonly VehicleBatches Batches = new(MeshLod.ForScreen());
        /// <summary>How many pixels across the car is drawn: close up by default, every piece at its full detail.</summary>
        public float PixelsAcross = 1000f;

        public Car()
        {
            Host.LoadScene("car", s =>
            {
                Body = s.CreateObject("car");
                Body.Transform.Position = new Vector3(5, 0, 0);
                Body.AddComponent<BoxCollider>();
                Body.AddComponent<Rigidbody>().IsKinematic = true;
                // Each panel has a red of its own (0, 0.1, 0.2), so a batch that mixed up the
                // colours of its pieces would fail the comparison.
                for (int i = 0; i < 3; i++) Piece(s, $"panel {i}", new Vector3(i * 2, 1, 0), new Material($"paint {i}", new Color(0.1f * i, 0.5f, 0.5f)));
                // This panel is on two bodies at once, its own and the car's above it, and is
                // still expected in the car's batch.
                Pieces[1].GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                Piece(s, "pane", new Vector3(0, 2, 0), new Material("glass", new Color(0.5f, 0.7f, 0.9f, 0.4f)));
            });
            Host.RunFrames(1);
        }

        /// <summary>
        /// Pieces are stored in the order of the calls, which Solid and Pane rely on.
        /// </summary>
        private void Piece(Scene s, string name, Vector3 at, Material material)
        {
            var part = s.CreateObject(name, Body.Transform);
            part.Transform.LocalPosition = at;
            part.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Material = material;
            Pieces.Add(renderer);
        }

        public static Mesh MeshOf(MeshRenderer r) => r.GetComponent<MeshFilter>()!.Mesh!;

        /// <summary>One frame: which pieces the batches took, and what they draw.</summary>
        public (List<MeshRenderer> Alone, List<(BatchDraw Draw, Vector3, float)> Screen) Frame()
        {
            // The order matters: Take is only called between Begin and Finish, and Screen is read
            // after Finish. A switched-off piece is never offered, so it appears neither in a
            // batch nor in the list of those alone.
            Batches.Begin();
            var alone = new List<MeshRenderer>();
            foreach (var p in Pieces)
                if (p.IsActiveAndEnabled && !Batches.Take(p, MeshOf(p), p.Material!, casts: !p.Material!.IsTransparent, WorldMatrix.Of(p.Transform), 1f))
                    alone.Add(p);
            // The first callback tells how large the car is drawn, which decides the detail of its
            // pieces; the second returns a default mesh, so nothing goes to the graphics card.
            // Screen is copied so that the result outlives the next frame.
            Batches.Finish((_, _) => PixelsAcross, _ => default(Raylib_cs.Mesh));
            return (alone, Batches.Screen.ToList());
        }

        /// <summary>
        /// Returns what the last frame drew. At least one frame is played, even for a count of
        /// zero.
        /// </summary>
        public (List<MeshRenderer> Alone, List<(BatchDraw Draw, Vector3, float)> Screen) Frames(int count)
        {
            var last = Frame();
            for (int f = 1; f < count; f++) last = Frame();
            return last;
        }
    }

    /// <summary>Where a batch puts each vertex, and with which colour and glow, rounded to compare.</summary>
    private static List<(Vector3, Vector4, Vector3)> Drawn(IEnumerable<BatchDraw> draws) =>
        draws.SelectMany(d => d.Mesh.Vertices.Select((v, i) =>
        {
            // The first texture coordinate carries the index of the piece a vertex belongs to.
            // Adding a half before the cast rounds it, so 1.9999 gives piece 2 and not 1.
            int piece = (int)(d.Mesh.Uvs[i].X + 0.5f);
            // A default entry is a slot whose piece is not drawn now. Its vertices are still in
            // the mesh, so they are marked with NaN here and filtered out below.
            if (d.Pieces[piece] == default) return (Vector3.NaN, Vector4.Zero, Vector3.Zero);
            return (Round(Vector3.Transform(v, d.PlaceOf(piece))), d.Colors[piece], d.GlowOf(piece));
        })).Where(x => !float.IsNaN(x.Item1.X)).Order(Compare).ToList();

    /// <summary>The same for pieces drawn on their own.</summary>
    private static List<(Vector3, Vector4, Vector3)> Drawn(IEnumerable<MeshRenderer> pieces) =>
        pieces.SelectMany(p => Car.MeshOf(p).Vertices.Select(v =>
        {
            // Colour and glow come from the material alone; colours stored on the mesh's vertices
            // do not enter the comparison.
            var (c, e) = (p.Material!.Color, p.Material.Emission);
            return (Round(Vector3.Transform(v, WorldMatrix.Of(p.Transform))), new Vector4(c.R, c.G, c.B, c.A), new Vector3(e.R, e.G, e.B));
        })).Order(Compare).ToList();

    /// <summary>
    /// Sorts by X, Y and Z, then by red, so that vertices of differently painted pieces in one
    /// place still come in a fixed order.
    /// </summary>
    private static readonly Comparer<(Vector3 P, Vector4 C, Vector3 G)> Compare = Comparer<(Vector3 P, Vector4 C, Vector3 G)>.Create((a, b) =>
        a.P.X != b.P.X ? a.P.X.CompareTo(b.P.X) : a.P.Y != b.P.Y ? a.P.Y.CompareTo(b.P.Y) : a.P.Z != b.P.Z ? a.P.Z.CompareTo(b.P.Z) : a.C.X.CompareTo(b.C.X));

    /// <summary>
    /// Rounding comes before sorting: the batch and the piece reach a position through different
    /// matrices, and a tiny difference could otherwise swap two neighbours in the list.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Settled_solid_pieces_are_drawn_in_one_batch_with_every_vertex_and_colour_where_it_was_and_glass_on_its_own()
    {
        var car = new Car();
        var first = car.Frame();
        // In the first frame all four pieces are refused, as none has settled yet.
        Assert.Equal(4, first.Alone.Count);
        Assert.Empty(first.Screen);

        var (alone, screen) = car.Frames(Settled);
        Assert.Equal(new[] { car.Pane }, alone);
        Assert.Single(screen);
        Assert.Equal(Drawn(car.Solid), Drawn(screen.Select(s => s.Draw)));
        // The three panels cast as one draw; the pane is offered as not casting, since its
        // material is transparent.
        Assert.Single(car.Batches.Shadows);
    }

    [Fact]
    public void Moving_the_body_or_a_piece_repainting_it_or_lighting_it_or_rewriting_its_mesh_to_the_same_shape_keeps_the_batch_and_shows_the_same_frame()
    {
        var car = new Car();
        // Keeps the mesh objects themselves, to show later that none was replaced.
        var mesh = car.Frames(Settled).Screen.Select(s => s.Draw.Mesh).ToList();

        // All the changes below are made before a single frame is played, so any of them that
        // needed a rebuild or a frame of delay would show.
        car.Body.Transform.Position += new Vector3(0, 0, 3);
        car.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        car.Pieces[0].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); // a door swinging
        car.Pieces[1].Transform.LocalPosition += new Vector3(0, -0.8f, 0.4f); // a piece fallen off, still on the car
        car.Pieces[2].Material = new Material("lamp lit", new Color(0.9f, 0.1f, 0.1f)) { Emission = new Color(0.8f, 0.05f, 0.05f) };
        var spring = Car.MeshOf(car.Pieces[1]);
        // A shift of 0.0001 counts as the same shape. It is a tenth of the step that Round keeps,
        // so the unchanged batch still matches.
        spring.Vertices = spring.Vertices.Select(v => v + new Vector3(0, 1e-4f, 0)).ToArray(); // rewritten, as a spring is each frame, to the same shape
        var (alone, screen) = car.Frame();

        Assert.Equal(new[] { car.Pane }, alone);
        // The meshes are the same objects as before: place, colour and glow are kept for each
        // piece beside the mesh, so they can change without rebuilding it.
        Assert.Equal(mesh, screen.Select(s => s.Draw.Mesh));
        Assert.Equal(Drawn(car.Solid), Drawn(screen.Select(s => s.Draw)));
    }

    [Fact]
    public void A_dented_piece_leaves_its_batch_the_same_frame_and_a_piece_switched_off_vanishes_the_same_frame()
    {
        var car = new Car();
        car.Frames(Settled);

        var dented = Car.MeshOf(car.Pieces[2]);
        var v = dented.Vertices;
        // Moves a corner halfway to the middle of the box, far more than the shift that passes for
        // the same shape.
        v[0] *= 0.5f;
        dented.Vertices = v;
        car.Pieces[0].GameObject.SetActive(false);
        var (alone, screen) = car.Frame();

        // The switched-off panel is not in this list because Frame skips it before Take.
        Assert.Equal(new[] { car.Pieces[2], car.Pane }, alone);
        // Only the middle panel is left: the first is switched off and the third is drawn alone
        // with its dent.
        var shown = car.Solid.Where(p => p.IsActiveAndEnabled && p != car.Pieces[2]);
        Assert.Equal(Drawn(shown), Drawn(screen.Select(s => s.Draw)));

        // Once the dent holds still the piece joins again, dent and all.
        (alone, screen) = car.Frames(4 * Settled);
        Assert.Equal(new[] { car.Pane }, alone);
        Assert.Equal(Drawn(car.Solid.Where(p => p.IsActiveAndEnabled)), Drawn(screen.Select(s => s.Draw)));
    }

    [Fact]
    public void A_piece_on_no_body_is_left_to_be_drawn_on_its_own()
    {
        var host = HeadlessHost.ForTests();
        MeshRenderer post = null!;
        host.LoadScene("yard", s =>
        {
            var o = s.CreateObject("post");
            o.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
            post = o.AddComponent<MeshRenderer>();
            post.Material = new Material("wood", Color.White);
        });
        var batches = new VehicleBatches(MeshLod.ForScreen());
        // Runs for as long as a piece on a car needs to settle, so a refusal in the last frames
        // cannot be mere waiting.
        for (int f = 0; f < Settled; f++)
        {
            batches.Begin();
            Assert.False(batches.Take(post, post.GetComponent<MeshFilter>()!.Mesh!, post.Material!, true, WorldMatrix.Of(post.Transform), 1f));
            batches.Finish((_, _) => 1000f, _ => default(Raylib_cs.Mesh));
        }
        Assert.Empty(batches.Screen);
        Assert.Empty(batches.Shadows);
    }

    [Fact]
    public void A_piece_whose_vertex_colours_are_partly_see_through_stays_on_its_own_as_a_batch_draws_opaque()
    {
        var car = new Car();
        var tinted = Car.MeshOf(car.Pieces[0]);
        // The material stays opaque and one vertex of half alpha is enough to keep the whole piece
        // out of the batch.
        tinted.Colors = tinted.Vertices.Select((_, i) => i == 0 ? new Color(1, 1, 1, 0.5f) : Color.White).ToArray();

        var (alone, screen) = car.Frames(Settled);

        Assert.Equal(new[] { car.Pieces[0], car.Pane }, alone);
        // Leaves out the tinted first panel, so the batch must hold the other two and nothing
        // more.
        Assert.Equal(Drawn(car.Solid.Skip(1)), Drawn(screen.Select(s => s.Draw)));
    }

    [Fact]
    public void A_spring_rewritten_to_the_same_shape_stays_a_coarse_copy_far_away_when_its_batch_is_built_again()
    {
        // At 40 pixels across, a dense piece is drawn as a coarse copy, unlike at the default
        // 1000.
        var car = new Car { PixelsAcross = 40f };
        car.Pieces[2].GetComponent<MeshFilter>()!.Mesh = ProceduralMeshes.RoundedBox(new Vector3(1.8f, 0.9f, 4.2f), 0.18f);
        // Counts triangle corners, three to a triangle, over the batches on screen; inside this
        // test it hides the helper of the same name.
        int Drawn() => car.Batches.Screen.Sum(s => s.Draw.Mesh.Triangles.Length);
        car.Frames(Settled);
        int before = Drawn();
        // The whole car takes fewer than half the corners of the rounded box alone, which is only
        // possible if that box is drawn coarse.
        Assert.True(before < Car.MeshOf(car.Pieces[2]).Triangles.Length / 2, $"{before} triangle corners drawn for the whole car far away");

        var spring = Car.MeshOf(car.Pieces[2]);
        // A new array with the same values: the mesh is written, but its shape does not change.
        spring.Vertices = spring.Vertices.ToArray();
        var dented = Car.MeshOf(car.Pieces[1]);
        var v = dented.Vertices;
        // The dent makes another piece leave, so the batch has to be built again just after the
        // rounded box was rewritten.
        v[0] *= 0.5f;
        dented.Vertices = v;
        car.Frame();

        // A plain box has no coarse copy, so its full count goes with it. Any other change in the
        // total would mean the rounded box had gone back to full detail.
        Assert.Equal(before - dented.Triangles.Length, Drawn());
    }

    [Fact]
    public void The_loose_shards_of_a_broken_pane_are_drawn_as_one_see_through_batch_while_a_cars_panes_stay_on_their_own()
    {
        var car = new Car();
        var shards = new List<MeshRenderer>();
        var glass = new Material("glass shard", new Color(0.55f, 0.68f, 0.75f, 0.55f));
        var s = car.Host.Scene;
        // The parent has no body while each shard gets its own, which sets the shards apart from
        // the car's pane.
        var pane = s.CreateObject("shattered");
        for (int i = 0; i < 3; i++)
        {
            var shard = s.CreateObject($"shard {i}", pane.Transform);
            shard.Transform.LocalPosition = new Vector3(i * 0.3f, 0.05f, -2f);
            shard.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i);
            shard.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(new Vector3(0.2f, 0.02f, 0.15f));
            shard.AddComponent<Rigidbody>().IsKinematic = true;
            var renderer = shard.AddComponent<MeshRenderer>();
            // The shards share one transparent material.
            renderer.Material = glass;
            shards.Add(renderer);
        }
        car.Host.RunFrames(1);
        // They go behind the pane, so the indices used by Solid and Pane still hold.
        car.Pieces.AddRange(shards);

        var (alone, screen) = car.Frames(Settled);

        Assert.Equal(new[] { car.Pane }, alone);
        // Screen holds just the car's panels; the shards are expected in Glass.
        Assert.Single(screen);
        var batch = Assert.Single(car.Batches.Glass).Draw;
        Assert.True(batch.SeeThrough);
        Assert.Equal(Drawn(shards), Drawn(new[] { batch }));
        // The one shadow draw is the car's, as Frame offers transparent pieces as not casting.
        Assert.Single(car.Batches.Shadows);
    }
}
