/*
 * Checks the desktop host from end to end by running small scenes in a real window. Each test
 * builds its scene in a WindowProbe callback, steps a set number of frames, then examines captured
 * pixels, the game clock, button events or the files the host wrote. The shared helpers set up the
 * camera, light and coloured cubes. Pixel checks use colour thresholds and mean positions instead
 * of exact images. The tests belong to the "window" collection, because they share one window
 * library.
 */
using System.Numerics;
using System.Text.Json;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Desktop.Tests;

[Collection("window")]
public class WindowTests
{
    /// <summary>
    /// The limits are loose because lighting changes the shade: a cube coloured (0.9, 0.05, 0.05)
    /// need only stay mostly red on screen.
    /// </summary>
    private static bool Red(byte r, byte g, byte b) => r > 120 && g < 70 && b < 70;

    private static GameObject Cube(Scene scene, string name, Vector3 position, Color color, float size = 2f)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        // The box is centred on its object, so size 2 puts its corners at plus and minus 1 on each
        // axis.
        o.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.SubdividedBox(Vector3.One * size, 2);
        o.AddComponent<MeshRenderer>().Material = new Material(name, color);
        return o;
    }

    /// <summary>A camera at the origin looking along +Z, and a sun.</summary>
    private static void View(Scene scene)
    {
        scene.CreateObject("camera").AddComponent<Camera>();
        var sun = scene.CreateObject("sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
        sun.AddComponent<Light>();
        var look = scene.CreateObject("look").AddComponent<SceneLook>();
        // Without fog a distant cube keeps the colour that the pixel thresholds look for.
        look.FogDensity = 0;
    }

    [WindowFact]
    public void A_cube_to_the_right_of_a_camera_looking_along_z_is_drawn_on_the_right_and_one_above_on_top()
    {
        using var probe = new WindowProbe(s =>
        {
            View(s);
            Cube(s, "right", new Vector3(4, 0, 12), new Color(0.9f, 0.05f, 0.05f));
            Cube(s, "above", new Vector3(0, 4, 12), new Color(0.05f, 0.9f, 0.05f));
        });
        probe.Run(2);
        var picture = probe.Capture();
        var red = picture.Where(Red);
        var green = picture.Where((r, g, b) => g > 120 && r < 70 && b < 70);
        Assert.True(red.Count > 200, $"only {red.Count} red pixels");
        // The middle column is 320 of 640, so the mean must lie beyond 352, clearly to the right.
        // The height must stay near the middle, between rows 144 and 216.
        Assert.True(red.MeanX > picture.Width * 0.55, $"the +X cube is centred at x = {red.MeanX} of {picture.Width}");
        Assert.InRange(red.MeanY, picture.Height * 0.4, picture.Height * 0.6);
        Assert.True(green.Count > 200, $"only {green.Count} green pixels");
        // Rows count downwards from the top, so a cube above the camera's axis has the smaller Y:
        // here under 162 of 360.
        Assert.True(green.MeanY < picture.Height * 0.45, $"the +Y cube is centred at y = {green.MeanY} of {picture.Height}");
        Assert.InRange(green.MeanX, picture.Width * 0.4, picture.Width * 0.6);
    }

    /// <summary>
    /// The window shows each picture only after the next frame's update, and keeps the cap itself: a run
    /// on real time must still show no more than 60 frames a second and give the game the time that passed.
    /// </summary>
    [WindowFact]
    public void A_run_on_real_time_keeps_the_frame_rate_cap_and_the_game_clock_follows_the_real_one()
    {
        const int frames = 30;
        // FixedDeltaTime is left out here, unlike in the other tests, so the game clock follows
        // real time.
        using var probe = new WindowProbe(View, new HostOptions { Width = WindowProbe.Width, Height = WindowProbe.Height, Sound = false });
        // One frame runs before either clock is read, which keeps the cost of the first frame out
        // of the measurement.
        probe.Run(1);
        float start = probe.Runtime.Time.Time;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        probe.Run(frames);
        double real = watch.Elapsed.TotalSeconds;
        float game = probe.Runtime.Time.Time - start;

        // Thirty frames are sure to contain only 29 full intervals between them, so at 60 frames a
        // second the least time is 29 / 60, about 0.483 s.
        double capped = (frames - 1) / (double)probe.Runtime.Time.TargetFrameRate;
        Assert.True(real >= capped, $"{frames} frames took {real:0.000} s, faster than the cap allows");
        // The run's first frame also counts the time since the frame before it, which the host clamps to
        // 0.1 s: on a busy machine that frame reaches back before the watch started.
        const double firstFrameReach = 0.1;
        Assert.True(game >= capped && game <= real + firstFrameReach, $"game time went on by {game:0.000} s over {real:0.000} s of real time");
    }

    [WindowFact]
    public void Moving_one_vertex_of_a_mesh_changes_the_picture_the_same_frame()
    {
        // Filled in by the scene callback, so it may be used only once the probe has been built;
        // the same goes for the label and button in the tests below.
        Mesh mesh = null!;
        using var probe = new WindowProbe(s =>
        {
            View(s);
            mesh = Cube(s, "cube", new Vector3(0, 0, 8), new Color(0.9f, 0.05f, 0.05f)).GetComponent<MeshFilter>()!.Mesh!;
        });
        probe.Run(2);
        var before = probe.Capture();
        var vertices = mesh.Vertices;
        // The top right corner of the face turned to the camera (each face has its own corner vertex).
        int corner = Enumerable.Range(0, vertices.Length).First(i => vertices[i].X > 0.9f && vertices[i].Y > 0.9f && vertices[i].Z < -0.9f && mesh.Normals[i].Z < -0.9f);
        // The corner moves from (1, 1, -1) to (3, 3, -1). Z stays the same, so the face remains
        // flat towards the camera and simply covers more of the picture.
        vertices[corner] = new Vector3(3f, 3f, -1f);
        mesh.Vertices = vertices;
        mesh.RecalculateNormals();
        // Capture steps exactly one frame, so the new vertices must reach the screen in the first
        // frame after the change.
        var after = probe.Capture();
        int redBefore = before.Where(Red).Count, redAfter = after.Where(Red).Count;
        Assert.True(redAfter > redBefore + 100, $"the stretched corner should show more red: {redBefore} → {redAfter} pixels");
    }

    [WindowFact]
    public void A_label_is_drawn_where_its_rectangle_says_and_nowhere_else()
    {
        Text label = null!;
        using var probe = new WindowProbe(s =>
        {
            View(s);
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            label = s.CreateObject("label", canvas.Transform).AddComponent<Text>();
            label.Rect = new UiRect(100, 100, 600, 80);
            label.FontSize = 48;
            label.Color = new Color(1f, 0f, 1f);
        });
        label.Value = "";
        probe.Run(2);
        // The baseline comes from the same scene just before the text is set, so any later
        // difference is due to the label.
        var blank = probe.Capture();
        label.Value = "HELLO 123";
        var written = probe.Capture();
        // The canvas is 1280x720 scaled to the 640x360 window: the label's box is (50, 50)-(350, 90).
        var magenta = written.Where((r, g, b) => r > 180 && g < 90 && b > 180);
        Assert.True(magenta.Count > 150, $"only {magenta.Count} text pixels");
        Assert.InRange(magenta.MeanX, 50, 350);
        Assert.InRange(magenta.MeanY, 50, 90);
        // The box ends at row 90. Comparison starts at row 100, leaving ten rows of slack, and
        // covers the full width down to the bottom edge.
        Assert.Equal(0, written.CountDifferences(blank, 0, 100, written.Width, written.Height));
    }

    [WindowFact]
    public void A_scripted_click_at_a_buttons_place_fires_it()
    {
        Button button = null!;
        int clicks = 0;
        // Each entry gives a time in seconds, then a position in window pixels, not canvas units.
        // (200, 130) falls inside the button's window rectangle and (600, 300) well outside it.
        var script = InputScript.Parse(new[] { "0.1 click 200 130", "0.3 click 600 300" });
        using var probe = new WindowProbe(s =>
        {
            View(s);
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            button = s.CreateObject("button", canvas.Transform).AddComponent<Button>();
            button.Rect = new UiRect(300, 200, 200, 80); // (150, 100)-(250, 140) in the half-size window
            button.Label = "Go";
        }, new HostOptions { Width = WindowProbe.Width, Height = WindowProbe.Height, FixedDeltaTime = 0.05f, Script = script, Sound = false });
        // Building the probe steps no frames, so subscribing here is still ahead of the first
        // scripted click.
        button.Clicked += () => clicks++;
        // Twelve frames of 0.05 s make 0.6 s, enough to pass both clicks at 0.1 s and 0.3 s.
        probe.Run(12);
        Assert.Equal(1, clicks); // the second click misses it
    }

    [WindowFact]
    public void The_dump_asked_for_a_frame_lists_the_objects_and_texts_of_the_scene()
    {
        // The GUID keeps test runs that share the temp folder from reading or deleting each
        // other's dump.
        string path = Path.Combine(Path.GetTempPath(), $"vexlo-dump-{Guid.NewGuid():N}.json");
        try
        {
            using var probe = new WindowProbe(s =>
            {
                View(s);
                Cube(s, "crate", new Vector3(1, 2, 3), Color.Red);
                var canvas = s.CreateObject("canvas");
                canvas.AddComponent<Canvas>();
                s.CreateObject("speed", canvas.Transform).AddComponent<Text>().Value = "42";
            }, new HostOptions { Width = WindowProbe.Width, Height = WindowProbe.Height, FixedDeltaTime = 0.02f, Dumps = new[] { (3L, path) }, Sound = false });
            // The dump is due at frame 3, so four frames carry the run past it.
            probe.Run(4);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal(3, root.GetProperty("frame").GetInt32());
            Assert.Equal("probe", root.GetProperty("scene").GetString());
            var objects = root.GetProperty("objects").EnumerateArray().ToList();
            // Objects are expected in the order they were created, the three from View first, and
            // a child's path starts with its parent's name.
            Assert.Equal(new[] { "camera", "sun", "look", "crate", "canvas", "canvas/speed" }, objects.Select(o => o.GetProperty("path").GetString()));
            var crate = objects.Single(o => o.GetProperty("name").GetString() == "crate");
            Assert.Equal(new[] { 1.0, 2.0, 3.0 }, crate.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
            Assert.True(crate.GetProperty("components").TryGetProperty("MeshRenderer", out _));
            var text = root.GetProperty("texts").EnumerateArray().Single();
            Assert.Equal("42", text.GetProperty("text").GetString());
            Assert.True(text.GetProperty("shown").GetBoolean());
        }
        finally
        {
            // The probe is disposed at the end of the try block, before this runs. Deleting a file
            // that was never written does not throw, so an earlier failure is not hidden.
            File.Delete(path);
        }
    }

    [WindowFact]
    public void An_output_that_cannot_be_written_costs_a_log_line_never_the_game_and_the_run_reports_it()
    {
        var dir = Directory.CreateTempSubdirectory("vexlo-outputs-").FullName;
        try
        {
            // Folders standing where the files should go: the write succeeds, the rename over them fails.
            string taken = Directory.CreateDirectory(Path.Combine(dir, "taken.png")).FullName;
            string takenDump = Directory.CreateDirectory(Path.Combine(dir, "taken.json")).FullName;
            // Five outputs are asked for and one can succeed. The /proc path refuses new files,
            // two targets are folders, good.json is writable, and late.json is due at frame 9 of a
            // run that ends at 5.
            var options = new HostOptions
            {
                Width = WindowProbe.Width, Height = WindowProbe.Height, FixedDeltaTime = 0.02f, Sound = false, Frames = 5,
                Screenshots = new[] { (2L, "/proc/vexlo-shot.png"), (3L, taken) },
                Dumps = new[] { (3L, takenDump), (4L, Path.Combine(dir, "good.json")), (9L, Path.Combine(dir, "late.json")) },
            };
            using var probe = new WindowProbe(View, options);
            using var capture = new LogCapture(probe.Runtime.Log);

            // Run is used instead of single steps because it honours the Frames limit and returns
            // the exit code under test.
            int code = WindowThread.Invoke(probe.Host.Run);

            Assert.Equal(1, code);
            Assert.Equal(5, probe.Host.Frame);
            // Three failed writes plus the dump that never came due make four. Only the failed
            // writes log an error, hence three error lines below.
            Assert.Equal(4, probe.Host.MissedOutputs.Count);
            Assert.Contains(probe.Host.MissedOutputs, m => m.Contains("late.json") && m.Contains("frame 5"));
            Assert.Equal(3, capture.Lines.Count(l => l.Level == LogLevel.Error));
            // GetFiles leaves out folders, so the two blocking ones do not appear. Any temporary
            // file left behind by a failed rename would show up here and fail the test.
            Assert.Equal(new[] { "good.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
