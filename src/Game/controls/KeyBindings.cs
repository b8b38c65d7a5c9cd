using System.Runtime.CompilerServices;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;

namespace Vexlo.Game.controls;

/// <summary>Every action a key or gamepad button drives in play.</summary>
public enum ControlId
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Reverse, GearUp, GearDown, AutoGears,
    AirThrottleUp, AirThrottleDown, PitchForward, PitchBack, RollLeft, RollRight, YawLeft, YawRight, PositionHold,
    Camera, OrbitView, ResetVehicle, NextVehicle, DeleteVehicle, ResetScene, ChaseDriver, FleeDriver, VehicleList, Telemetry, SlowMotion,
    Replay, Fire, ReloadVehicles, Pause, FrameTime, FullScreen, Screenshot,
}

/// <summary>When an action is live: in a ground vehicle, in an aircraft, or in both (play).</summary>
public enum ControlGroup { Ground, Aircraft, Play }

/// <summary>
/// One action's default binding. <paramref name="Analog"/> names the stick or trigger that drives it too;
/// a fixed action is handled by the window itself and cannot be rebound.
/// </summary>
public sealed record ControlAction(ControlId Id, string Label, ControlGroup Group, Key Key, Key Alternate = Key.None,
    GamepadButton? Pad = null, string? Analog = null, bool Fixed = false);

/// <summary>What an action is bound to now: up to two keys and a gamepad button.</summary>
public readonly record struct Binding(Key Key, Key Alternate, GamepadButton? Pad);

/// <summary>
/// The key and gamepad bindings the play controls read, one set per game session. A rebind takes the
/// key (or button) away from every other action live at the same time; bindings persist in the
/// key/value store under "key.NAME", "key2.NAME" and "pad.NAME" (a missing pad button stores −1).
/// A stored value that is no key or button falls back to the default with one log line.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Every action, in the order of <see cref="ControlId"/> (the Controls page lists them so).</summary>
    public static readonly IReadOnlyList<ControlAction> Actions =
    [
        new(ControlId.Throttle, "Throttle", ControlGroup.Ground, Key.W, Key.Up, Analog: "RT"),
        new(ControlId.Brake, "Brake", ControlGroup.Ground, Key.S, Key.Down, Analog: "LT"),
        new(ControlId.SteerLeft, "Steer left", ControlGroup.Ground, Key.A, Key.Left, Analog: "L stick"),
        new(ControlId.SteerRight, "Steer right", ControlGroup.Ground, Key.D, Key.Right, Analog: "L stick"),
        new(ControlId.Handbrake, "Handbrake", ControlGroup.Ground, Key.Space, Pad: GamepadButton.South),
        new(ControlId.Reverse, "Reverse on/off", ControlGroup.Ground, Key.R, Pad: GamepadButton.East),
        new(ControlId.GearUp, "Gear up", ControlGroup.Ground, Key.E, Pad: GamepadButton.RightShoulder),
        new(ControlId.GearDown, "Gear down", ControlGroup.Ground, Key.Q, Pad: GamepadButton.LeftShoulder),
        new(ControlId.AutoGears, "Automatic on/off", ControlGroup.Ground, Key.M),
        new(ControlId.AirThrottleUp, "Throttle up", ControlGroup.Aircraft, Key.LeftShift, Key.RightShift, Analog: "RT"),
        new(ControlId.AirThrottleDown, "Throttle down", ControlGroup.Aircraft, Key.LeftControl, Key.RightControl, Analog: "LT"),
        new(ControlId.PitchForward, "Pitch forward", ControlGroup.Aircraft, Key.W, Analog: "L stick"),
        new(ControlId.PitchBack, "Pitch back", ControlGroup.Aircraft, Key.S, Analog: "L stick"),
        new(ControlId.RollLeft, "Roll left", ControlGroup.Aircraft, Key.A, Analog: "L stick"),
        new(ControlId.RollRight, "Roll right", ControlGroup.Aircraft, Key.D, Analog: "L stick"),
        new(ControlId.YawLeft, "Yaw left", ControlGroup.Aircraft, Key.Q, Analog: "R stick"),
        new(ControlId.YawRight, "Yaw right", ControlGroup.Aircraft, Key.E, Analog: "R stick"),
        new(ControlId.PositionHold, "Position hold", ControlGroup.Aircraft, Key.H, Pad: GamepadButton.East),
        new(ControlId.Camera, "Next camera", ControlGroup.Play, Key.C, Pad: GamepadButton.North),
        new(ControlId.OrbitView, "Orbit view on/off", ControlGroup.Ground, Key.O),
        new(ControlId.ResetVehicle, "Reset the vehicle", ControlGroup.Play, Key.Backspace, Pad: GamepadButton.Select),
        new(ControlId.NextVehicle, "Next vehicle", ControlGroup.Play, Key.Tab, Pad: GamepadButton.West),
        new(ControlId.DeleteVehicle, "Delete the vehicle", ControlGroup.Play, Key.Delete, Pad: GamepadButton.DpadDown),
        new(ControlId.ResetScene, "Reset the scene", ControlGroup.Play, Key.F5, Pad: GamepadButton.DpadRight),
        new(ControlId.ChaseDriver, "Hand to chase driver", ControlGroup.Play, Key.F6, Pad: GamepadButton.DpadUp),
        new(ControlId.FleeDriver, "Hand to fleeing driver", ControlGroup.Play, Key.F7, Pad: GamepadButton.DpadLeft),
        new(ControlId.VehicleList, "Vehicle list", ControlGroup.Play, Key.V),
        new(ControlId.Telemetry, "Telemetry overlay", ControlGroup.Play, Key.F4),
        new(ControlId.SlowMotion, "Slow motion", ControlGroup.Play, Key.T),
        new(ControlId.Replay, "Instant replay", ControlGroup.Play, Key.Y),
        new(ControlId.Fire, "Fire", ControlGroup.Play, Key.F),
        new(ControlId.ReloadVehicles, "Reload vehicle files", ControlGroup.Play, Key.F9),
        new(ControlId.Pause, "Pause menu", ControlGroup.Play, Key.Escape, Pad: GamepadButton.Start, Fixed: true),
        new(ControlId.FrameTime, "Frame time", ControlGroup.Play, Key.F3, Fixed: true),
        new(ControlId.FullScreen, "Full screen", ControlGroup.Play, Key.F11, Fixed: true),
        new(ControlId.Screenshot, "Screenshot", ControlGroup.Play, Key.F12, Fixed: true),
    ];

    private static readonly ConditionalWeakTable<Runtime, KeyBindings> Sessions = new();

    private readonly Binding[] _bindings = new Binding[Actions.Count];
    private readonly KeyValueStore _store;

    private KeyBindings(KeyValueStore store, Log log)
    {
        _store = store;
        foreach (var action in Actions)
        {
            _bindings[(int)action.Id] = Read(action, log, out bool bad);
            if (bad) Set(action.Id, _bindings[(int)action.Id]); // said once: the next start reads the default
        }
    }

    /// <summary>The bindings of this game session, read from the store the first time they are asked for.</summary>
    public static KeyBindings For(Runtime runtime) => Sessions.GetValue(runtime, r => new KeyBindings(r.Store, r.Log));

    /// <summary>Raised after any binding changed, so pages showing them can refresh.</summary>
    public event Action? Changed;

    public static ControlAction Action(ControlId id) => Actions[(int)id];

    public Binding this[ControlId id] => _bindings[(int)id];

    public bool Held(InputState input, ControlId id)
    {
        var b = this[id];
        return input.GetKey(b.Key) || input.GetKey(b.Alternate) || (b.Pad is { } pad && input.GetGamepadButton(pad));
    }

    public bool Pressed(InputState input, ControlId id)
    {
        var b = this[id];
        return input.GetKeyDown(b.Key) || input.GetKeyDown(b.Alternate) || (b.Pad is { } pad && input.GetGamepadButtonDown(pad));
    }

    /// <summary>Two actions clash when they share an input and can be live at once.</summary>
    public static bool LiveTogether(ControlGroup a, ControlGroup b) => a == b || a == ControlGroup.Play || b == ControlGroup.Play;

    /// <summary>The other actions live together with this one that use the key now.</summary>
    public IEnumerable<ControlId> KeyConflicts(ControlId id, Key key) =>
        Others(id).Where(o => this[o].Key == key || this[o].Alternate == key);

    /// <summary>
    /// Binds the key as the action's main key (its second key stays unless it is the same key);
    /// every clashing action loses it. Returns the actions that lost it. Fixed actions and Escape
    /// (it leaves menus) cannot be bound.
    /// </summary>
    public IReadOnlyList<ControlId> BindKey(ControlId id, Key key)
    {
        if (Action(id).Fixed || key is Key.None or Key.Escape) return [];
        var losers = KeyConflicts(id, key).ToList();
        foreach (var other in losers)
        {
            var b = this[other];
            Set(other, b.Key == key ? b with { Key = b.Alternate, Alternate = Key.None } : b with { Alternate = Key.None });
        }
        var own = this[id];
        Set(id, own with { Key = key, Alternate = own.Alternate == key ? Key.None : own.Alternate });
        Changed?.Invoke();
        return losers;
    }

    /// <summary>Binds the gamepad button; clashing actions lose it. Returns the actions that lost it.</summary>
    public IReadOnlyList<ControlId> BindPad(ControlId id, GamepadButton button)
    {
        if (Action(id).Fixed) return [];
        var losers = Others(id).Where(o => this[o].Pad == button).ToList();
        foreach (var other in losers) Set(other, this[other] with { Pad = null });
        Set(id, this[id] with { Pad = button });
        Changed?.Invoke();
        return losers;
    }

    public void ResetToDefaults()
    {
        foreach (var action in Actions)
            if (this[action.Id] != Default(action)) Set(action.Id, Default(action));
        Changed?.Invoke();
    }

    private IEnumerable<ControlId> Others(ControlId id) =>
        Actions.Where(a => a.Id != id && LiveTogether(a.Group, Action(id).Group)).Select(a => a.Id);

    private static Binding Default(ControlAction a) => new(a.Key, a.Alternate, a.Pad);

    private void Set(ControlId id, Binding binding)
    {
        _bindings[(int)id] = binding;
        Store(KeyName(id), (int)binding.Key);
        Store(AlternateName(id), (int)binding.Alternate);
        Store(PadName(id), binding.Pad is { } pad ? (int)pad : NoPad);
    }

    /// <summary>Writes a value only when it differs: every write saves the whole settings file.</summary>
    private void Store(string key, int value)
    {
        if (!_store.HasKey(key) || _store.GetInt(key) != value) _store.SetInt(key, value);
    }

    private const int NoPad = -1;

    public static string KeyName(ControlId id) => $"key.{id}";
    public static string AlternateName(ControlId id) => $"key2.{id}";
    public static string PadName(ControlId id) => $"pad.{id}";

    /// <summary>The stored binding of an action; any stored value that is no key or button gives the default, said once.</summary>
    private Binding Read(ControlAction action, Log log, out bool bad)
    {
        bad = false;
        var fallback = Default(action);
        if (action.Fixed || !_store.HasKey(KeyName(action.Id))) return fallback;
        int key = _store.GetInt(KeyName(action.Id)), alternate = _store.GetInt(AlternateName(action.Id)), pad = _store.GetInt(PadName(action.Id));
        bool keyOk = Enum.IsDefined((Key)key) && key != (int)Key.Escape;
        bool alternateOk = Enum.IsDefined((Key)alternate) && alternate != (int)Key.Escape;
        bool padOk = pad == NoPad || Enum.IsDefined((GamepadButton)pad);
        if (keyOk && alternateOk && padOk)
            return new Binding((Key)key, (Key)alternate, pad == NoPad ? null : (GamepadButton)pad);
        bad = true;
        log.Warning($"the stored binding of '{action.Label}' (key {key}, second key {alternate}, pad {pad}) is not valid; using the default {Describe(fallback.Key, fallback.Alternate)}");
        return fallback;
    }

    /// <summary>The keys as the Controls page shows them: "W / Up", or "-" when none.</summary>
    public static string Describe(Key key, Key alternate) =>
        (key, alternate) switch
        {
            (Key.None, Key.None) => "-",
            (_, Key.None) => key.ToString(),
            (Key.None, _) => alternate.ToString(),
            _ => $"{key} / {alternate}",
        };
}
