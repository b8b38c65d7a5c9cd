/*
 * Checks how KeyBindings gives out keys and pad buttons, resolves clashes and stores the result.
 * NewRuntime supplies a fresh runtime, and KeyBindings.For reads the bindings from that runtime's
 * key-value store, falling back to the defaults in KeyBindings.Actions. Binding an input takes it
 * from other actions that are live at the same time and returns the ids that lost something.
 * Persistence is tested by opening several runtimes on one settings file, and bad data by writing
 * raw integers to the store before For is called.
 */
using Vexlo.Game.controls;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.Tests.menus;

public class BindingTests
{
    /// <summary>
    /// The runtime and the default store share one log, so a test that captures it sees messages
    /// from both.
    /// </summary>
    private static Runtime NewRuntime(KeyValueStore? store = null, Log? log = null)
    {
        log ??= Log.Quiet();
        return new Runtime(new RuntimeOptions { Log = log, Store = store ?? KeyValueStore.InMemory(log) });
    }

    [Fact]
    public void Every_default_key_is_listed_once_per_group_that_is_live_at_the_same_time()
    {
        var keys = KeyBindings.For(NewRuntime());
        // Looks at the main and the alternate key of each action; Key.None is left out because
        // many actions may share having no key.
        foreach (var a in KeyBindings.Actions)
            foreach (var key in new[] { a.Key, a.Alternate }.Where(k => k != Key.None))
                Assert.Empty(keys.KeyConflicts(a.Id, key));
        Assert.Equal(Key.W, keys[ControlId.Throttle].Key);
        Assert.Equal(Key.W, keys[ControlId.PitchForward].Key); // ground and aircraft keys are never live together
    }

    [Theory]
    // Binding T (slow motion) to throttle: slow motion has no key left.
    [InlineData(ControlId.Throttle, Key.T, ControlId.SlowMotion, Key.None, Key.None)]
    // Binding Up to brake: throttle keeps W.
    [InlineData(ControlId.Brake, Key.Up, ControlId.Throttle, Key.W, Key.None)]
    // An everywhere key clashes with ground and aircraft keys alike.
    [InlineData(ControlId.Fire, Key.W, ControlId.PitchForward, Key.None, Key.None)]
    public void A_rebind_takes_the_key_from_every_action_live_at_the_same_time(ControlId id, Key key, ControlId loser, Key loserKey, Key loserAlternate)
    {
        var keys = KeyBindings.For(NewRuntime());
        var lost = keys.BindKey(id, key);
        // Contains rather than Equal, because one key can be taken from several actions at once.
        Assert.Contains(loser, lost);
        Assert.Equal(key, keys[id].Key);
        // The loser is compared as a whole binding: its pad button must still be the default,
        // since a key rebind only touches keys.
        Assert.Equal(new Binding(loserKey, loserAlternate, KeyBindings.Action(loser).Pad), keys[loser]);
    }

    [Fact]
    public void Pad_buttons_clash_the_same_way_fixed_actions_and_escape_cannot_be_bound()
    {
        var keys = KeyBindings.For(NewRuntime());
        Assert.Equal([ControlId.Handbrake], keys.BindPad(ControlId.Fire, GamepadButton.South));
        Assert.Null(keys[ControlId.Handbrake].Pad);
        // Pause is fixed and Escape is reserved. An empty result also means that nobody lost a
        // key, so the two asserts on the bindings below are what prove the calls were refused.
        Assert.Empty(keys.BindKey(ControlId.Pause, Key.P));
        Assert.Empty(keys.BindKey(ControlId.Fire, Key.Escape));
        Assert.Equal(Key.Escape, keys[ControlId.Pause].Key);
        Assert.Equal(Key.F, keys[ControlId.Fire].Key);
    }

    [Fact]
    public void Bindings_persist_across_sessions_and_reset_to_defaults_persists_too()
    {
        string dir = Directory.CreateTempSubdirectory("vexlo-bindings").FullName;
        try
        {
            string file = Path.Combine(dir, "settings.json");
            var log = Log.Quiet();
            // Opening the same file with a new runtime plays the part of a new session. Nothing is
            // saved explicitly, so each bind has to reach the file by itself.
            var first = KeyBindings.For(NewRuntime(KeyValueStore.Open(file, log)));
            first.BindKey(ControlId.Handbrake, Key.J);
            first.BindPad(ControlId.Handbrake, GamepadButton.North);

            var second = KeyBindings.For(NewRuntime(KeyValueStore.Open(file, log)));
            Assert.Equal(new Binding(Key.J, Key.None, GamepadButton.North), second[ControlId.Handbrake]);
            Assert.Null(second[ControlId.Camera].Pad);   // it lost North to the handbrake
            second.ResetToDefaults();

            // A third session is needed because the second one would show the defaults even if the
            // reset had not been stored.
            var third = KeyBindings.For(NewRuntime(KeyValueStore.Open(file, log)));
            Assert.All(KeyBindings.Actions, a => Assert.Equal(new Binding(a.Key, a.Alternate, a.Pad), third[a.Id]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// One bad value is enough to drop the entire binding: in the third row J is a usable key, but
    /// pad 77 is not valid, and the result is still R with East rather than J.
    /// </summary>
    [Theory]
    [InlineData(9999, 0, -1)]
    [InlineData(-4, 0, -1)]
    [InlineData((int)Key.J, 0, 77)]
    [InlineData((int)Key.Escape, 0, -1)]
    public void A_bad_stored_binding_falls_back_to_the_default_with_one_log_line(int key, int alternate, int pad)
    {
        var log = Log.Quiet();
        // Attached before the bindings are read, otherwise the warning would be missed.
        using var capture = new LogCapture(log);
        var store = KeyValueStore.InMemory(log);
        store.SetInt(KeyBindings.KeyName(ControlId.Reverse), key);
        store.SetInt(KeyBindings.AlternateName(ControlId.Reverse), alternate);
        store.SetInt(KeyBindings.PadName(ControlId.Reverse), pad);
        var keys = KeyBindings.For(NewRuntime(store, log));
        Assert.Equal(new Binding(Key.R, Key.None, GamepadButton.East), keys[ControlId.Reverse]);
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning);
        // Single throws if there is any second line, so this also rules out extra messages at
        // other levels.
        Assert.Contains("Reverse", capture.Lines.Single().Message);
        KeyBindings.For(NewRuntime(store, log));                      // the default was stored: the next start is quiet
        Assert.Single(capture.Lines);
    }
}
