using System.Diagnostics;

namespace Vexlo.Platform.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void The_same_crash_built_twice_in_one_process_repeats_bit_for_bit()
    {
        Assert.Equal(CrashReplay.Run().ToString("x16"), CrashReplay.Run().ToString("x16"));
    }

    [Fact]
    public void The_same_crash_in_another_process_repeats_bit_for_bit()
    {
        // Hash codes (and so the solver's pair table) differ from process to process: only a second
        // process shows whether anything still follows them.
        string own = CrashReplay.Run().ToString("x16");
        Assert.Equal(own, RunInNewProcess("crash-replay"));
    }

    private static string RunInNewProcess(string argument)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(CrashReplay).Assembly.Location);
        start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd().Trim();
        if (!process.WaitForExit(120_000))
        {
            process.Kill();
            Assert.Fail("the replay process did not finish within two minutes");
        }
        Assert.True(process.ExitCode == 0, $"the replay process failed ({process.ExitCode}): {error.Result}");
        return output;
    }
}
