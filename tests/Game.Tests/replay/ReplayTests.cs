using System.Diagnostics;

namespace Vexlo.Game.Tests.replay;

/// <summary>
/// Three runs of one scripted crash with one seed used to end apart (the car at x = 0.86, 0.10 and
/// 2.14, different pieces fallen): clips advanced on the sound card's clock, and the wheels decide on
/// a steer write and a sound by whether the suspension sounds still play. Whatever the card does,
/// the runs end bit for bit the same.
/// </summary>
public class ReplayTests
{
    [Fact]
    public void The_same_crash_ends_bit_for_bit_alike_with_no_sound_card_a_slow_one_or_a_fast_one()
    {
        string silent = GridCrashReplay.Run(buffersPerFrame: 0);
        Assert.Equal(silent, GridCrashReplay.Run(buffersPerFrame: 1));
        Assert.Equal(silent, GridCrashReplay.Run(buffersPerFrame: 7));
    }

    [Fact]
    public void The_same_crash_in_another_process_ends_bit_for_bit_alike()
    {
        // Hash codes differ from process to process: only a second process shows whether anything
        // in the game still follows them.
        Assert.Equal(GridCrashReplay.Run(buffersPerFrame: 1), RunInNewProcess(buffersPerFrame: 3));
    }

    private static string RunInNewProcess(int buffersPerFrame)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(GridCrashReplay).Assembly.Location);
        start.ArgumentList.Add(ReplayProgram.Command);
        start.ArgumentList.Add(buffersPerFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd().Trim();
        if (!process.WaitForExit(180_000))
        {
            process.Kill();
            Assert.Fail("the replay process did not finish within three minutes");
        }
        Assert.True(process.ExitCode == 0, $"the replay process failed ({process.ExitCode}): {error.Result}");
        return output;
    }
}
