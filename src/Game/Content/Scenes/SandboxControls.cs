/*
 * Runs the sandbox's interaction frame by frame: it reads the widgets and keyboard axes, moves one
 * object, turns others and writes the results into a status line. Setup has to run first, as it
 * supplies the references OnFrame reads. Button clicks arrive separately through OnClicked, whose
 * counter OnFrame only displays.
 */
using System.Numerics;
using Vexlo.Game.Content.Sounds;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.UI;

namespace Vexlo.Game.Content.Scenes;

/// <summary>The Sandbox's behaviour: the controls move, turn and click; the keyboard axes drive the red box too.</summary>
public sealed class SandboxControls : Component
{
    private GameObject? _driven;
    private GameObject[] _turned = Array.Empty<GameObject>();
    private AudioSource? _clicker;
    private GameObject? _wheel;
    private Slider? _slider;
    private Joystick? _stick;
    private SteeringWheel? _steering;
    private Text? _status;

    public int clicks;
    public float speed = 4f;

    /// <summary>
    /// Call it once: a second call with the same button subscribes OnClicked again, and one press
    /// then counts twice.
    /// </summary>
    public void Setup(GameObject driven, GameObject[] turned, AudioSource clicker, GameObject wheel, Button button, Slider slider, Joystick stick, SteeringWheel steering, Text status)
    {
        _driven = driven;
        _turned = turned;
        _clicker = clicker;
        _wheel = wheel;
        _slider = slider;
        _stick = stick;
        _steering = steering;
        _status = status;
        button.Clicked += OnClicked;
    }

    private void OnClicked()
    {
        clicks++;
        _clicker?.PlayOneShot(GameSounds.Get("click"));
        _clicker?.PlayOneShot(GameSounds.Get("gear"), 0.6f);
    }

    protected override void OnFrame()
    {
        if (Runtime is not { } rt || _driven is null) return;
        float dt = rt.Time.DeltaTime;
        var input = rt.Input;
        var move = (_stick?.Value ?? Vector2.Zero) + new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        // Stick and keys together are capped at length 1, so (1, 0) plus (1, 0) does not double
        // the speed; shorter input keeps its length for slow driving.
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        _driven.Transform.Position += new Vector3(move.X, 0, move.Y) * speed * dt;
        float heading = _slider?.Value ?? 0f;
        foreach (var o in _turned) o.Transform.Rotation = Rotation.Euler(0, heading, 0);
        // Time gives half a turn per second, wrapped below 360: at 3 s, 540 becomes 180. A
        // steering value of 1 adds 35° of yaw.
        if (_wheel is not null) _wheel.Transform.Rotation = Rotation.Euler(rt.Time.Time * 180f % 360f, (_steering?.Value ?? 0f) * 35f, 0);
        if (_status is not null)
            _status.Value = $"clicks {clicks}   slider {heading:0}°   stick {move.X:0.00}, {move.Y:0.00}   wheel {_steering?.Value ?? 0:0.00}";
    }
}
