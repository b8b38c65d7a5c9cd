/*
 * Checks a typed settings store kept in one JSON file, mostly for what happens when the file or
 * the disk misbehaves. Each setter writes through to the file, so tests save with one store and
 * reopen the path with another to see what was really stored. Damaged content is set aside and
 * replaced, a file that cannot be read is left alone, and a single bad entry does not spoil its
 * neighbours. Captured log lines show that each problem is reported without repetition.
 */
using System.Runtime.Versioning;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets an empty directory of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vexlo-store").FullName;
    /// <summary>
    /// This property hides the framework's Path class here, so that class has to be written with
    /// its full namespace.
    /// </summary>
    private string Path => System.IO.Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_reopen_and_missing_keys_read_as_defaults()
    {
        var log = Log.Quiet();
        var store = KeyValueStore.Open(Path, log);
        store.SetBool("onlineenv", true);
        store.SetInt("screenw", 1280);
        store.SetFloat("sfactor", 0.75f);

        // No save call comes before this; the second store sees the values because each setter has
        // already written them.
        var again = KeyValueStore.Open(Path, log);
        Assert.True(again.GetBool("onlineenv"));
        Assert.Equal(1280, again.GetInt("screenw"));
        Assert.Equal(0.75f, again.GetFloat("sfactor"));
        Assert.True(again.HasKey("screenw"));
        Assert.False(again.HasKey("steeringcon"));
        Assert.False(again.GetBool("steeringcon"));
        Assert.Equal(0, again.GetInt("screenh"));
        Assert.Equal(0f, again.GetFloat("missing"));
        // A leftover temporary file would mean that a save had not been completed.
        Assert.False(File.Exists(Path + ".tmp"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("larger than the cap")]
    [InlineData("a link to an endless device")]
    public void A_damaged_file_gives_defaults_one_log_line_and_is_kept_aside_when_replaced_on_the_next_write(string damage)
    {
        var log = Log.Quiet();
        KeyValueStore.Open(Path, log).SetInt("screenw", 800);
        string good = File.ReadAllText(Path);
        // The good file has to go first, since a symbolic link cannot be created over an existing
        // path.
        File.Delete(Path);
        switch (damage)
        {
            case "truncated": File.WriteAllText(Path, good[..(good.Length / 2)]); break;
            case "garbage": File.WriteAllText(Path, "\u0001\u00ffnot json at all"); break;
            // The padding sits inside otherwise valid JSON, so size is the only thing wrong;
            // good[1..] drops the opening brace that was already written.
            case "larger than the cap": File.WriteAllText(Path, "{" + new string(' ', KeyValueStore.MaxFileBytes) + good[1..]); break;
            // This device never reaches an end, so an open that read without a limit would not
            // return.
            default: File.CreateSymbolicLink(Path, "/dev/zero"); break;
        }
        var damaged = new FileInfo(Path);
        string? damagedTarget = damaged.LinkTarget;
        // A link has no useful length to compare, so it is recognised later by its target.
        long damagedLength = damagedTarget is null ? damaged.Length : 0;

        // Capture starts after the setup, so the counts below cover only the damaged file and what
        // follows it.
        using var capture = new LogCapture(log);
        var store = KeyValueStore.Open(Path, log);
        Assert.Equal(0, store.GetInt("screenw"));
        Assert.Single(capture.Lines);

        store.SetBool("onlineenv", true);
        var reread = KeyValueStore.Open(Path, log);
        Assert.True(reread.GetBool("onlineenv"));
        // Still one line: neither the save nor the reopening reports the damage again.
        Assert.Single(capture.Lines);
        var kept = new FileInfo(Path + KeyValueStore.DamagedSuffix);
        // The link itself was moved aside, still pointing at the same target, and its contents
        // were not copied.
        Assert.Equal(damagedTarget, kept.LinkTarget);
        if (damagedTarget is null) Assert.Equal(damagedLength, kept.Length);
    }

    /// <summary>
    /// Each row gives the entry text, a part of the expected warning, and the value k then reads
    /// as, or null if the entry is rejected. For a repeated key the last value wins, here 2. 1e400
    /// is too large even for a double, while 1e39 fits a double but exceeds the float limit of
    /// about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"k\": {\"type\": \"int\", \"value\": 1}, \"k\": {\"type\": \"int\", \"value\": 2}", "written twice", 2)]
    [InlineData("\"k\": {\"type\": \"float\", \"value\": 1e400}", "finite", null)]
    [InlineData("\"k\": {\"type\": \"float\", \"value\": 1e39}", "finite", null)]
    [InlineData("\"k\": {\"type\": \"int\", \"value\": \"seven\"}", "not of type int", null)]
    [InlineData("\"k\": {\"type\": \"int\", \"value\": 3.5}", "not of type int", null)]
    [InlineData("\"k\": {\"type\": \"bool\", \"value\": 1}", "not of type bool", null)]
    [InlineData("\"k\": {\"type\": \"colour\", \"value\": 1}", "type must be", null)]
    [InlineData("\"k\": {\"type\": \"int\"}", "no value", null)]
    [InlineData("\"k\": 5", "not an object", null)]
    public void Entries_are_checked_one_by_one_and_a_bad_one_costs_only_itself_and_stays_in_the_file(string entries, string why, int? value)
    {
        // The bad entry stands between two good ones, which shows that reading continues after it.
        File.WriteAllText(Path, $"{{\"good\": {{\"type\": \"int\", \"value\": 7}}, {entries}, \"also\": {{\"type\": \"bool\", \"value\": true}}}}");
        var log = Log.Quiet();
        using var capture = new LogCapture(log);

        var store = KeyValueStore.Open(Path, log);
        Assert.Equal(7, store.GetInt("good"));
        Assert.True(store.GetBool("also"));
        Assert.Equal(value is not null, store.HasKey("k"));
        Assert.Equal(value ?? 0, store.GetInt("k"));
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("'k'", line.Message);
        Assert.Contains(why, line.Message);

        // The next save keeps the good keys and writes a bad entry back as it was, so nothing is lost.
        store.SetInt("screenw", 1280);
        var again = KeyValueStore.Open(Path, log);
        Assert.Equal(7, again.GetInt("good"));
        Assert.Equal(1280, again.GetInt("screenw"));
        // Takes the text after the first colon, which is the entry without its key, and ignores
        // whitespace because saving may lay the file out differently. A repeated key is exempt, as
        // it was resolved to one value.
        if (value is null) Assert.Contains(entries[(entries.IndexOf(':') + 1)..].Replace(" ", ""), File.ReadAllText(Path).Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    [Fact]
    public void A_number_that_is_not_finite_is_refused_and_the_file_stays_loadable()
    {
        var log = Log.Quiet();
        using var capture = new LogCapture(log);
        var store = KeyValueStore.Open(Path, log);
        store.SetFloat("sfactor", 0.5f);
        // The refused infinity leaves the earlier 0.5 in place, and the NaN below must not even
        // create its key.
        store.SetFloat("sfactor", float.PositiveInfinity);
        store.SetFloat("gravity", float.NaN);

        Assert.Equal(0.5f, store.GetFloat("sfactor"));
        Assert.False(store.HasKey("gravity"));
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal(0.5f, KeyValueStore.Open(Path, log).GetFloat("sfactor"));
    }

    [Theory]
    [SupportedOSPlatform("linux")]
    [InlineData("no read permission")]
    [InlineData("fails to read")]
    public void A_file_that_could_not_be_read_is_never_overwritten(string fault)
    {
        var log = Log.Quiet();
        KeyValueStore.Open(Path, log).SetInt("screenw", 800);
        string before = File.ReadAllText(Path);
        if (fault == "no read permission") File.SetUnixFileMode(Path, UnixFileMode.None);
        else
        {
            // Reading the start of a process's memory fails with an I/O error, for any user (a mode-000 file does not stop root).
            File.Delete(Path);
            File.CreateSymbolicLink(Path, "/proc/self/mem");
        }
        // A privileged process can read the file in spite of its mode. The store then loads and
        // saves normally, so the checks for an untouched file and for warnings are skipped.
        bool readable = fault == "no read permission" && Environment.IsPrivilegedProcess;

        using var capture = new LogCapture(log);
        var store = KeyValueStore.Open(Path, log);
        store.SetBool("onlineenv", true);
        store.SetInt("screenh", 600);

        // Settings still work in memory for this session even though they cannot be saved.
        Assert.True(store.GetBool("onlineenv"));
        // The link is neither replaced nor moved aside, unlike a damaged file, because nothing is
        // known about its contents.
        if (fault == "fails to read") Assert.Equal("/proc/self/mem", new FileInfo(Path).LinkTarget);
        else
        {
            // The test needs its own read access back before it can compare the contents.
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (!readable) Assert.Equal(before, File.ReadAllText(Path));
        }
        // One open and two setter calls give two warnings in all, so not every step adds one.
        if (!readable) Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public async Task Two_games_saving_at_once_never_leave_a_reader_a_partial_file()
    {
        var log = Log.Quiet();
        // The file has to exist before the reader starts, or its first read would throw an
        // exception that the loop does not catch.
        KeyValueStore.Open(Path, log).SetInt("screenw", 1);
        using var done = new CancellationTokenSource();
        // Only the reader task changes these counters, and they are checked after it has been
        // awaited, so they need no lock.
        int unreadable = 0, reads = 0;
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                try
                {
                    System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path)).Dispose();
                }
                catch (System.Text.Json.JsonException)
                {
                    unreadable++;
                }
                reads++;
            }
        });
        var writers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            // Each writer opens its own store on the shared path, as a separate game would, and
            // saves 400 times under its own key.
            var store = KeyValueStore.Open(Path, log);
            for (int i = 0; i < 400; i++) store.SetInt($"writer{w}", i);
        })).ToArray();
        await Task.WhenAll(writers);
        // The reader runs until both writers are done, so it overlaps the whole period of saving.
        done.Cancel();
        await reader;

        // Without at least one read, a count of zero unreadable files would prove nothing.
        Assert.True(reads > 0);
        Assert.Equal(0, unreadable);
        // The competing saves must leave no temporary files behind in the directory.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(System.IO.Path.GetFileName));
    }
}
