/*
 * Runs the built game as a separate process and judges it from outside, by exit code, console
 * output and the files it leaves. Most tests go through Run, which starts the process, collects
 * both output streams and waits for the end; the signal test uses Start directly, because it must
 * act while the game is still running. Each run gets a VEXLO_HOME under the temp folder, and tests
 * that write files make a folder or file of their own and delete it in a finally block.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.replay;
using Vexlo.Platform.Core;
using Vexlo.Platform.Replay;

namespace Vexlo.Desktop.Tests;

/// <summary>The real executable, started as a person or a script would (under xvfb-run without a display).</summary>
[Collection("window")]
public class ExecutableTests
{
    private static string GameDll()
    {
        // tests/Desktop.Tests/bin/<configuration>/<framework>/ → src/Vexlo/bin/<configuration>/<framework>/Vexlo.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The test's own output folder supplies the configuration and framework, so a Debug test
        // run starts the Debug game. Five parents up from the framework folder (configuration,
        // bin, Desktop.Tests, tests, root) is the repository.
        string framework = here.Name, configuration = here.Parent!.Name;
        var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repo, "src", "Vexlo", "bin", configuration, framework, "Vexlo.dll");
    }

    private static (int Code, string Output) Run(bool window, params string[] args) => Run(window, null, args);

    private static (int Code, string Output) Run(bool window, Action<ProcessStartInfo>? prepare, params string[] args)
    {
        using var process = Start(window, prepare, args);
        // Both streams are read while the game runs. If the wait came first, a filled pipe would
        // block the game's writes and it would not exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        WaitForExit(process);
        // All of stdout comes before all of stderr here, so the text shows what was said but not
        // in which order across the two.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static Process Start(bool window, Action<ProcessStartInfo>? prepare, IEnumerable<string> args)
    {
        var dll = GameDll();
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        // With window false the game is started directly even without a display. That suits runs
        // that end before a window opens, the test that wants no display, and the signal test,
        // whose process id must be the game's and not the wrapper's.
        var start = window && OperatingSystem.IsLinux() && !DesktopHost.HasDisplay
            ? new ProcessStartInfo("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }.Concat(args))
            : new ProcessStartInfo("dotnet", new[] { dll }.Concat(args));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Set before prepare runs, so a caller can replace it, as the signal test does to find its
        // own log.
        start.Environment["VEXLO_HOME"] = Path.Combine(Path.GetTempPath(), "vexlo-tests-home");
        prepare?.Invoke(start);
        return Process.Start(start)!;
    }

    private static void WaitForExit(Process process)
    {
        if (process.WaitForExit(TimeSpan.FromMinutes(2))) return;
        // The whole tree is killed because under xvfb-run the game is a child of the process
        // started here.
        process.Kill(entireProcessTree: true);
        Assert.Fail("the game did not finish within two minutes");
    }

    [ExecutableFact]
    public void The_sandbox_runs_its_frames_and_writes_the_screenshot_and_the_dump()
    {
        var dir = Directory.CreateTempSubdirectory("vexlo-run-").FullName;
        try
        {
            // The 'shots' folder does not exist yet, so the run has to make it before it can save
            // the picture.
            string png = Path.Combine(dir, "shots", "sandbox.png"), json = Path.Combine(dir, "sandbox.json");
            var (code, output) = Run(true, "--scene", "Sandbox", "--frames", "40", "--fixed-dt", "0.02", "--seed", "3",
                "--screenshot", $"30:{png}", "--dump", $"30:{json}");
            Assert.True(code == 0, output);
            var bytes = File.ReadAllBytes(png);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            Assert.True(bytes.Length > 20_000, "a picture of a scene, not an empty frame");
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            Assert.Equal("Sandbox", doc.RootElement.GetProperty("scene").GetString());
            Assert.Equal(30, doc.RootElement.GetProperty("frame").GetInt32());
            // 30 frames of 0.02 s each make 0.6 s of game time, compared to three decimals.
            Assert.Equal(0.6, doc.RootElement.GetProperty("time").GetDouble(), 3);
            Assert.Contains(doc.RootElement.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "Vexlo sandbox");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The cases cover the stages a bad option can fail at: reading the text, checking it against
    /// the game and the output paths, loading the input script, and finding the scene. Arguments
    /// are split at spaces, so no value in a case may contain one.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames wants a whole number")]
    [InlineData("--frames 0", "--frames wants a count")]
    [InlineData("--size 10x10", "--size wants")]
    [InlineData("--fixed-dt -1", "--fixed-dt")]
    [InlineData("--screenshot nowhere.png", "FRAME:PATH")]
    [InlineData("--vehicle", "--vehicle needs a value")]
    [InlineData("--warp 9", "unknown option '--warp'")]
    [InlineData("--scene Atlantis", "no scene is named 'Atlantis'")]
    [InlineData("--input /no/such/script.txt", "does not exist")]
    [InlineData("--input /dev/zero", "at most 4 MB")]
    [InlineData("--scene Grid --vehicle 999", "there is no vehicle 999; the vehicles are 1 (Hatchback)")]
    [InlineData("--scene Town --vehicle 0", "there is no vehicle 0")]
    [InlineData("--vehicle 4", "--vehicle needs --scene with a play scene (Town, Grid)")]
    [InlineData("--scene Sandbox --vehicle 4", "--vehicle needs --scene with a play scene")]
    [InlineData("--screenshot 5:/proc/vexlo.png", "does not take new files")]
    [InlineData("--dump 5:/proc/version/state.json", "cannot be made")]
    [InlineData("--screenshot 5:/tmp", "it is a folder")]
    [InlineData("--frames 10 --dump 50:state.json", "comes after the last frame of the run (--frames 10)")]
    public void A_bad_option_stops_with_a_clear_message_and_exit_code_2(string args, string message)
    {
        var (code, output) = Run(false, args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void A_bad_input_script_names_the_line()
    {
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(script, new[] { "0.5 down W", "1.0 jump" });
            var (code, output) = Run(false, "--input", script);
            Assert.Equal(2, code);
            Assert.Contains("line 2", output);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4049")]
    public void Without_a_reachable_display_the_game_says_so_in_one_line_and_exits_non_zero(string? display)
    {
        // Window is false so that xvfb-run does not supply the display this test takes away.
        var (code, output) = Run(false, start =>
        {
            if (display is null) start.Environment.Remove("DISPLAY");
            else start.Environment["DISPLAY"] = display;
        }, "--scene", "Grid", "--frames", "5");

        Assert.Equal(1, code);
        // Stdout and stderr are counted together, so the test also fails if the log repeats the
        // error on the console.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("vexlo: no display: ", line);
        Assert.Contains(display ?? "DISPLAY is not set", line);
    }

    [WindowTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_stop_signal_ends_the_run_in_order_and_the_log_holds_the_run(int signal, string name)
    {
        var home = Directory.CreateTempSubdirectory("vexlo-signal-").FullName;
        try
        {
            var started = new TaskCompletionSource();
            // The two streams are read on other threads while the test may be joining the lines
            // for its failure message, hence a concurrent queue.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // No --frames is given, so only the signal ends this run.
            using var process = Start(false, start => start.Environment["VEXLO_HOME"] = home, new[] { "--scene", "Grid", "--fixed-dt", "0.02" });
            void Line(string? line)
            {
                // A null line marks the end of a stream, not a line of text.
                if (line is null) return;
                output.Enqueue(line);
                // This line comes from the loaded scene, and Program registers its signal handlers
                // before it loads one. A signal sent earlier could end the process by default,
                // with nothing in the log. TrySetResult is used because a second matching line
                // would make SetResult throw.
                if (line.Contains("activating spawned car")) started.TrySetResult();
            }
            process.OutputDataReceived += (_, e) => Line(e.Data);
            process.ErrorDataReceived += (_, e) => Line(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.True(started.Task.Wait(TimeSpan.FromMinutes(1)), $"the game never started its scene:\n{string.Join("\n", output)}");

            // Zero means the signal was sent, not that the game has reacted; the wait below covers
            // that.
            Assert.Equal(0, kill(process.Id, signal));
            WaitForExit(process);

            // 143 for SIGTERM and 130 for SIGINT.
            Assert.Equal(128 + signal, process.ExitCode);
            string log = File.ReadAllText(Path.Combine(home, "vexlo.log"));
            Assert.Contains("scene 'Grid' loaded", log);
            Assert.Contains("activating spawned car", log);
            Assert.Contains($"{name} received", log);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>A replay of Grid's first second as the game saves one: the player's car dropped onto its stand.</summary>
    private static void SaveGridReplay(string path)
    {
        // The same content as the real game but without a window: 50 frames of 0.02 s make the one
        // second recorded.
        var host = HeadlessHost.ForTests(GameContent.CreateScenes(), GameContent.CreateResources(), seed: 1, frameTime: 0.02f);
        host.Runtime.Scenes.Load(GridScene.Name);
        host.RunFrames(50);
        ReplayFile.Save(host.Scene.FindComponent<InstantReplay>()!.Recorder.Recording, path);
    }

    [ExecutableTheory]
    [InlineData(false, "")]
    [InlineData(true, "vexlo: the replay cannot be shown: ")]
    public void A_replay_file_opens_in_the_window_and_plays_and_a_damaged_one_is_said_so_while_the_game_goes_on(bool damaged, string says)
    {
        var dir = Directory.CreateTempSubdirectory("vexlo-replay-").FullName;
        try
        {
            string file = Path.Combine(dir, "crash" + ReplayFile.Extension), json = Path.Combine(dir, "dump.json");
            SaveGridReplay(file);
            // Keeps only the first 100 bytes, so the file still exists but is cut short. A replay
            // of fewer than 100 bytes would make the slice itself throw.
            if (damaged) File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
            // No --scene is given, so the scene in the dump shows whether the replay was accepted.
            // The dump at frame 50 falls 1 s into the run, before its end at frame 60.
            var (code, output) = Run(true, "--replay", file, "--frames", "60", "--fixed-dt", "0.02", "--dump", $"50:{json}");
            Assert.True(code == 0, output);
            Assert.Contains(says, output);
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            // A damaged file starts the game as it would start without one.
            Assert.Equal(damaged ? MainMenuScene.Name : GridScene.Name, doc.RootElement.GetProperty("scene").GetString());
            var texts = doc.RootElement.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString() ?? "").ToList();
            // Checks both ways: the replay banner must be there for the whole file and absent for
            // the damaged one.
            Assert.Equal(!damaged, texts.Any(t => t.StartsWith("REPLAY  1.0x  PLAYING")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Process.Kill cannot be caught by the game on Unix, so the test calls the C library to send a
    /// chosen signal. The method's name must stay in lower case, as it is the symbol looked up in
    /// the library.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
