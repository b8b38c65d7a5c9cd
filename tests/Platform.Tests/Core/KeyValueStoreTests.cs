using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vexlo-store").FullName;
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

        var again = KeyValueStore.Open(Path, log);
        Assert.True(again.GetBool("onlineenv"));
        Assert.Equal(1280, again.GetInt("screenw"));
        Assert.Equal(0.75f, again.GetFloat("sfactor"));
        Assert.True(again.HasKey("screenw"));
        Assert.False(again.HasKey("steeringcon"));
        Assert.False(again.GetBool("steeringcon"));
        Assert.Equal(0, again.GetInt("screenh"));
        Assert.Equal(0f, again.GetFloat("missing"));
        Assert.False(File.Exists(Path + ".tmp"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_damaged_file_gives_defaults_one_log_line_and_is_replaced_whole_on_the_next_write(string damage)
    {
        var log = Log.Quiet();
        KeyValueStore.Open(Path, log).SetInt("screenw", 800);
        string good = File.ReadAllText(Path);
        File.WriteAllText(Path, damage == "truncated" ? good[..(good.Length / 2)] : "\u0001\u00ffnot json at all");

        using var capture = new LogCapture(log);
        var store = KeyValueStore.Open(Path, log);
        Assert.Equal(0, store.GetInt("screenw"));
        Assert.Single(capture.Lines);

        store.SetBool("onlineenv", true);
        var reread = KeyValueStore.Open(Path, log);
        Assert.True(reread.GetBool("onlineenv"));
        Assert.Single(capture.Lines);
    }
}
