using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace Vexlo.Tests.Shared;

/// <summary>
/// Runs a test assembly's own entry point in a fresh process and returns what it printed: hash codes,
/// and so every table ordered by them, differ from process to process, and only a second process
/// shows whether a replay still follows them. Linked into each test project that replays.
/// </summary>
internal static class ReplayProcess
{
    public static string Run(Assembly tests, TimeSpan limit, params string[] arguments)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(tests.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd().Trim();
        if (!process.WaitForExit(limit))
        {
            process.Kill();
            Assert.Fail($"the replay process did not finish within {limit.TotalMinutes} minutes");
        }
        Assert.True(process.ExitCode == 0, $"the replay process failed ({process.ExitCode}): {error.Result}");
        return output;
    }
}
