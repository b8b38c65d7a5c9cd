using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Routes;

namespace Vexlo.Game.ai;

/// <summary>
/// On a traffic vehicle: shows its body only near the player's current vehicle, and removes the
/// vehicle once it has fallen out of the world. With the body hidden the car steps cheaply: its
/// near-only parts (damage, linkage, sounds, particles) are switched off too, leaving the body on
/// its wheels with its drivetrain, driver and route tracker, which moves the target only when the
/// driver decides. Nearer than the distance again, the
/// car gets every part back where and as it was.
/// </summary>
public sealed class trafficar : Component
{
    /// <summary>World height below which a traffic vehicle has left the map for good.</summary>
    public const float FallenHeight = -500f;

    public levelmanager? manager;
    public float activedistance;
    public GameObject? body;

    /// <summary>Template. Components that only a player nearby would see, hear or feel; off while the body is hidden.</summary>
    public Component[] nearonly = Array.Empty<Component>();

    /// <summary>Which near-only parts were on, and which of its sounds ran, when the car went far: they come back so.</summary>
    private bool[] _wasOn = Array.Empty<bool>(), _sounding = Array.Empty<bool>();

    /// <summary>True while the car steps as far traffic.</summary>
    public bool IsFar => body is { ActiveSelf: false };

    /// <summary>
    /// Far traffic's driver decides (speed, throttle, radar ray, gap) every this many physics steps,
    /// holding its throttle between and only steering (after a hard stop it decides on every step for
    /// a while): at town speeds the car moves a metre between decisions. Its radar looks at fewer of
    /// them still (see <see cref="waypointfollow.FarLookEvery"/>), as much further as it drives between looks.
    /// </summary>
    public const int FarDecideEvery = 4;

    /// <summary>
    /// Far traffic's engine and gearbox are worked out every this many physics steps, for all the steps
    /// since the last (see <see cref="powertrainscript.workevery"/>): the throttle they answer changes
    /// only when the driver decides, and between workings out the wheels keep their torque.
    /// </summary>
    public const int FarWorkEvery = 2;

    private waypointfollow? _driver;
    private RouteProgressTracker? _tracker;

    protected override void OnCreated()
    {
        _driver = GetComponent<waypointfollow>();
        _tracker = GetComponent<RouteProgressTracker>();
    }

    // Made as the car starts, not on its first trip far away: traffic going far in play makes no garbage.
    protected override void OnStarted() => FitMemory();

    private void FitMemory()
    {
        if (_wasOn.Length == nearonly.Length) return;
        _wasOn = new bool[nearonly.Length];
        _sounding = new bool[nearonly.Length];
    }

    protected override void OnPhysicsStep()
    {
        var position = Transform.Position;
        if (manager?.CurrentVehicle is { } current && body is { } shown)
        {
            float d = System.Numerics.Vector3.Distance(position, current.Transform.Position);
            bool near = d < activedistance;
            if (shown.ActiveSelf != near)
            {
                shown.SetActive(near);
                SwitchNearParts(near);
            }
        }
        if (position.Y < FallenHeight) Runtime!.Destroy(GameObject);
    }

    private void SwitchNearParts(bool near)
    {
        if (_driver is { } driver)
        {
            driver.decideevery = near ? 1 : FarDecideEvery;
            if (driver.m_CarController is { } car)
            {
                car.seen = near;
                car.workevery = near ? 1 : FarWorkEvery;
                if (car.bsscript is { } bs) bs.seen = near;
            }
            if (_tracker is { } tracker)
            {
                tracker.Enabled = near;
                driver.ownedtracker = near ? null : tracker;
            }
        }
        FitMemory();
        for (int i = 0; i < nearonly.Length; i++)
        {
            var part = nearonly[i];
            // A part that broke away is no longer this car's to switch.
            if (!part.IsAlive() || !part.Transform.IsChildOf(Transform)) continue;
            if (!near)
            {
                _wasOn[i] = part.Enabled;
                _sounding[i] = part is AudioSource { IsPlaying: true, Loop: true };
                part.Enabled = false;
            }
            else if (_wasOn[i])
            {
                part.Enabled = true;
                if (_sounding[i]) ((AudioSource)part).Play();
            }
        }
    }
}
