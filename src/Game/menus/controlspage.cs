using Vexlo.Game.controls;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.UI;

namespace Vexlo.Game.menus;

/// <summary>One row of the Controls page: the action, the button showing (and rebinding) its keys, and its gamepad input.</summary>
public sealed record ControlRow(ControlId Id, Button Keys, Text Pad);

/// <summary>
/// The Controls page: every action with its keys and gamepad button, grouped into tabs. Clicking an
/// action's keys (or Enter on them) waits for the next key or gamepad button and binds it; the actions
/// that lose it are named, and show "-" in red if nothing is left to them. Escape cancels the wait.
/// </summary>
public sealed class controlspage : Component
{
    public const string WaitingLabel = "press a key or pad button (Esc: cancel)";
    public static readonly Color UnboundColor = new(1f, 0.35f, 0.3f);

    public List<ControlRow> rows = new();
    /// <summary>One object per group holding its rows; the tab shown is live.</summary>
    public Dictionary<ControlGroup, GameObject> tabs = new();
    public Text? message;
    public menunavigation? navigation;

    private ControlId? _waiting;
    private long _waitFrom;

    protected override void OnStarted()
    {
        foreach (var row in rows)
        {
            var id = row.Id;
            row.Keys.Clicked += () => Begin(id);
        }
        KeyBindings.For(Runtime!).Changed += Refresh;
        Refresh();
        ShowTab(ControlGroup.Ground);
    }

    protected override void OnDestroyed()
    {
        if (Runtime is { } runtime) KeyBindings.For(runtime).Changed -= Refresh;
    }

    protected override void OnDisabled() => Cancel();

    public void ShowTab(ControlGroup group)
    {
        Cancel();
        foreach (var (g, tab) in tabs) tab.SetActive(g == group);
    }

    /// <summary>Waits for the key or pad button to bind to the action (from the next frame on).</summary>
    public void Begin(ControlId id)
    {
        if (KeyBindings.Action(id).Fixed || Runtime is null) return;
        Cancel();
        _waiting = id;
        _waitFrom = Runtime.Time.FrameCount + 1;
        if (navigation is not null) navigation.suspended = true;
        Row(id).Keys.Label = WaitingLabel;
    }

    public void ResetToDefaults()
    {
        Cancel();
        KeyBindings.For(Runtime!).ResetToDefaults();
        Say("Every control is back to its default.");
    }

    protected override void OnFrame()
    {
        if (_waiting is not { } id || Runtime is not { } runtime || runtime.Time.FrameCount < _waitFrom) return;
        var input = runtime.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            MenuKeys.TryClaim(runtime);
            Cancel();
            return;
        }
        var keys = KeyBindings.For(runtime);
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && input.GetKeyDown(key))
            {
                MenuKeys.TryClaim(runtime);
                Bound(id, key.ToString(), keys.BindKey(id, key));
                return;
            }
        foreach (var button in Enum.GetValues<GamepadButton>())
            if (input.GetGamepadButtonDown(button))
            {
                MenuKeys.TryClaim(runtime);
                Bound(id, button.ToString(), keys.BindPad(id, button));
                return;
            }
    }

    private void Bound(ControlId id, string input, IReadOnlyList<ControlId> losers)
    {
        Stop();
        string label = KeyBindings.Action(id).Label;
        Say(losers.Count == 0 ? $"{label}: {input}."
            : $"{label}: {input}, taken from {string.Join(", ", losers.Select(l => KeyBindings.Action(l).Label))}.");
    }

    private void Cancel()
    {
        if (_waiting is null) return;
        Stop();
        Refresh();
    }

    private void Stop()
    {
        _waiting = null;
        if (navigation is not null) navigation.suspended = false;
    }

    private void Say(string text)
    {
        if (message is not null) message.Value = text;
    }

    private ControlRow Row(ControlId id) => rows.First(r => r.Id == id);

    private void Refresh()
    {
        if (Runtime is null) return;
        var keys = KeyBindings.For(Runtime);
        foreach (var row in rows)
        {
            var b = keys[row.Id];
            var action = KeyBindings.Action(row.Id);
            bool unbound = b.Key == Key.None && b.Alternate == Key.None;
            row.Keys.Label = KeyBindings.Describe(b.Key, b.Alternate) + (action.Fixed ? " (fixed)" : "");
            row.Keys.LabelColor = unbound ? UnboundColor : Color.White;
            row.Pad.Value = b.Pad?.ToString() ?? action.Analog ?? "-";
        }
    }
}
