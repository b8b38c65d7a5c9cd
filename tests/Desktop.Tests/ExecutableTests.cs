using System.Diagnostics;
using System.Text.Json;

namespace Vexlo.Desktop.Tests;

/// <summary>The real executable, started as a person or a script would (under xvfb-run without a display).</summary>
[Collection("window")]
public class ExecutableTests
{
    private static string GameDll()
    {
        // tests/Desktop.Tests/bin/<configuration>/<framework>/ → src/Vexlo/bin/<configuration>/<framework>/Vexlo.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var repo = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repo, "src", "Vexlo", "bin", configuration, framework, "Vexlo.dll");
    }

    private static (int Code, string Output) Run(bool window, params string[] args)
    {
        var dll = GameDll();
        Assert.True(File.Exists(dll), $"the game is not built at {dll}");
        var start = window && OperatingSystem.IsLinux() && !DesktopHost.HasDisplay
            ? new ProcessStartInfo("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll }.Concat(args))
            : new ProcessStartInfo("dotnet", new[] { dll }.Concat(args));
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["VEXLO_HOME"] = Path.Combine(Path.GetTempPath(), "vexlo-tests-home");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [ExecutableFact]
    public void The_sandbox_runs_its_frames_and_writes_the_screenshot_and_the_dump()
    {
        var dir = Directory.CreateTempSubdirectory("vexlo-run-").FullName;
        try
        {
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
            Assert.Equal(0.6, doc.RootElement.GetProperty("time").GetDouble(), 3);
            Assert.Contains(doc.RootElement.GetProperty("texts").EnumerateArray(), t => t.GetProperty("text").GetString() == "Vexlo sandbox");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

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
}
