/*
 * Checks what Log leaves on disk: when lines reach the file, how repeated lines are thinned out,
 * where the file stops growing and what becomes of the last run's file. Tests write through a real
 * Log in a temporary directory and read the file back, with a LogCapture where listeners matter
 * too.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has its own directory and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vexlo-log").FullName;
    private string LogPath => Path.Combine(_dir, "vexlo.log");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The file as another program sees it while the game still runs.</summary>
    private string[] FileLines()
    {
        // The log may still hold the file open for writing, so the reader has to share write
        // access or the open can be refused.
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Warnings_and_errors_reach_the_file_at_once(LogLevel level)
    {
        using var log = new Log(LogPath, toConsole: false);
        log.Info("scene 'Grid' loaded");
        log.Write(level, "settings file is damaged");

        var lines = FileLines();
        // The log is still open here. The earlier info line must be present as well, so a warning
        // brings out what was waiting before it, in order.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith($"{level.ToString().ToLowerInvariant()}: settings file is damaged", lines[1]);
    }

    [Fact]
    public void A_line_repeated_with_new_numbers_is_written_a_few_times_then_counted_and_listeners_see_all()
    {
        using var log = new Log(LogPath, toConsole: false);
        using var capture = new LogCapture(log);
        // A contact storm: one impulse magnitude per contact.
        for (int i = 0; i < 5000; i++) log.Info($"impulse {i + 0.5}");
        log.Info("activating spawned car");
        // Closing writes out what is pending before the file is read. The using declaration
        // disposes the log again later, so a second Dispose must be harmless.
        log.Dispose();
        log.Warning("a line after the log closed goes to listeners only"); // a signal or crash handler may still write

        var lines = FileLines();
        // 5000 impulses, the car line and the one after closing: listeners miss nothing that the
        // file leaves out.
        Assert.Equal(5002, capture.Lines.Count);
        // The burst, the count of the rest, the other line (and another burst only on a machine stalled for a window).
        Assert.InRange(lines.Length, LogRepeats.Burst + 2, 2 * LogRepeats.Burst + 3);
        Assert.Contains(lines, l => l.EndsWith("activating spawned car"));
        // The count quotes the first line of the run, from i = 0.
        Assert.Contains(lines, l => l.Contains("more lines like 'impulse 0.5' were left out"));
    }

    [Fact]
    public void The_file_stops_at_its_cap_and_the_next_run_keeps_the_last_one_whole()
    {
        const long cap = 4096;
        // The words differ by letters, not digits, so they do not count as repeats: i = 27 gives
        // "bb". With at least 12 characters each, 500 lines pass the cap of 4096 bytes.
        using (var log = new Log(LogPath, toConsole: false, fileCap: cap))
            foreach (var word in Enumerable.Range(0, 500).Select(i => new string((char)('a' + i % 26), 1 + i / 26)))
                log.Info($"diagnostic {word}");
        var lastRun = File.ReadAllBytes(LogPath);
        // The 200 bytes above the cap leave room for the closing notice.
        Assert.InRange(lastRun.Length, cap / 2, cap + 200);
        Assert.Contains("reached its cap", File.ReadLines(LogPath).Last());

        // Opening a log on the same path is what moves the old file aside.
        using (var next = new Log(LogPath, toConsole: false)) next.Info("scene 'Town' loaded");

        Assert.Equal(lastRun, File.ReadAllBytes(Log.PreviousRunPath(LogPath)));
        Assert.Single(File.ReadAllLines(LogPath));
        Assert.Equal(Path.Combine(_dir, "vexlo.previous.log"), Log.PreviousRunPath(LogPath));
    }
}
