using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.aircraft;
using Vexlo.Game.controls;
using Vexlo.Game.drivetrain;
using Vexlo.Game.hud;
using Vexlo.Platform.Core;

namespace Vexlo.Game.scene;

/// <summary>
/// Runs a play scene: the roster of vehicle types and spawned vehicles, the first vehicle, further
/// vehicles on request, and the activation that hands the current vehicle to controls, HUD and canvas.
/// </summary>
public sealed class levelmanager : Component
{
    /// <summary>Resource folder of the networked vehicle templates.</summary>
    public const string NetworkedFolder = "VexloPrefab";

    public const string AiOfflineOnly = "AI is not available in online mode";
    public const string AiCarsOnly = "AI is only available with cars for now :-(";

    /// <summary>The main menu's scene.</summary>
    public const int MainMenuBuildIndex = 0;

    public List<GameObject> Cars = new();
    public GameObject? spawnpoint;
    /// <summary>Where an aircraft that is the scene's first vehicle starts (room to take off); the spawn point when unset.</summary>
    public GameObject? aircraftspawnpoint;
    public List<GameObject> spawnedcar = new();
    public int currentcar;
    public List<GameObject> onlinespawnpoints = new();
    public List<int> freecars = new();
    public GameObject[] onlineavailable = Array.Empty<GameObject>();
    public GameObject? carcanvas;
    public GameObject? airplanecanvas;
    public bool OnlineEnvironment;
    public GameObject? multiplayermanager;

    /// <summary>The room service used online; set by the room manager when it has joined a room.</summary>
    public INetworkSpawner? network;

    /// <summary>Offline only: when zero or more, the first vehicle is this id instead of a random free one.</summary>
    public int firstvehicle = -1;

    /// <summary>The entry of <see cref="spawnedcar"/> at <see cref="currentcar"/> while it still exists, else null.</summary>
    public GameObject? CurrentVehicle =>
        currentcar >= 0 && currentcar < spawnedcar.Count && spawnedcar[currentcar].IsAlive() ? spawnedcar[currentcar] : null;

    protected override void OnStarted()
    {
        var runtime = Runtime!;
        runtime.Time.TargetFrameRate = 60;
        if (runtime.Store.GetBool("onlineenv"))
        {
            if (OnlinePlayAvailable)
            {
                OnlineEnvironment = true;
                multiplayermanager?.SetActive(true);
                return;
            }
            runtime.Log.Warning("\"onlineenv\" asks for online play, which this scene cannot reach; playing offline");
            GetComponent<adscript>()?.shownotificationfor(adscript.OfflineFallback, adscript.NoticeSeconds);
        }
        foreach (var template in Cars)
            if (Details(template) is { free2spawn: true } d) freecars.Add(d.vehicl_id);
        if (firstvehicle >= 0) SpawnCar(firstvehicle);
        else if (freecars.Count > 0) SpawnCar(freecars[runtime.Random.Range(0, freecars.Count)]);
        multiplayermanager?.SetActive(false);
        OnlineEnvironment = false;
    }

    /// <summary>
    /// Whether online play can start: a room service is given, or the room manager's object carries
    /// the component that joins rooms. Without either an online start would wait for a room forever
    /// with no vehicle, so the scene is played offline instead.
    /// </summary>
    public bool OnlinePlayAvailable => network is not null || multiplayermanager is { Components.Count: > 0 };

    /// <summary>Every template whose id matches, in <see cref="Cars"/> order; ids need not be unique.</summary>
    public IEnumerable<GameObject> TemplatesWithId(int id)
    {
        foreach (var template in Cars)
            if (Details(template)?.vehicl_id == id) yield return template;
    }

    /// <summary>The first vehicle of a game, at the spawn point (offline) or an online spawn point.</summary>
    public void SpawnCar(int id)
    {
        foreach (var template in TemplatesWithId(id))
        {
            if (OnlineEnvironment)
            {
                if (onlinespawnpoints.Count == 0) continue;
                var point = OnlineSpawnPoint();
                if (InstantiateNetworked(template, point.Position, point.Rotation) is { } instance) spawnedcar.Add(instance);
            }
            else
            {
                var (position, rotation) = FirstVehiclePose(template);
                spawnedcar.Add(Runtime!.Instantiate(template, position, rotation));
            }
        }
        currentcar = 0;
        if (spawnedcar.Count == 0) return;
        if (OnlineEnvironment && network?.IsMine(spawnedcar[0]) != true) return;
        var car = spawnedcar[currentcar];
        activatecar(car);
        Details(car)?.RandomRepaint(Runtime!.Random);
    }

    /// <summary>A further vehicle: offline it lands beside the current one a second later.</summary>
    public void carspwan(int id)
    {
        var banner = GetComponent<adscript>();
        if (!OnlineEnvironment)
        {
            StartTask(spawncarasync(id));
            banner?.shownotification(adscript.LoadingVehicle);
            return;
        }
        foreach (var template in TemplatesWithId(id))
        {
            Vector3 position;
            if (spawnedcar.Count == 0)
            {
                position = SpawnPose().Position;
                currentcar = 0;
            }
            else position = CurrentVehicle is { } current
                ? current.Transform.Position + new Vector3(Details(template)!.spawndistance, 0, 0)
                : SpawnPose().Position;
            if (InstantiateNetworked(template, position, Quaternion.Identity) is { } instance) spawnedcar.Add(instance);
        }
        if (spawnedcar.Count > 0) deletecar();
        banner?.hidenotification();
    }

    /// <summary>A vehicle outside the free pool; online it must be one of <see cref="onlineavailable"/>.</summary>
    public void spawnnewcar(int id)
    {
        var banner = GetComponent<adscript>();
        if (OnlineEnvironment)
        {
            var log = Runtime!.Log;
            log.Info("testing");
            bool available = false;
            foreach (var template in onlineavailable)
                if (Details(template)?.vehicl_id == id) available = true;
            log.Info(available.ToString());
            if (!available)
            {
                log.Info("not exist");
                banner?.shownotification("This vehicle is only available in off-line mode for now");
                return;
            }
        }
        banner?.spawncarrequest(id);
    }

    /// <summary>The delayed spawn: one second later, beside whatever vehicle is current by then.</summary>
    public IEnumerator<Wait> spawncarasync(int id)
    {
        yield return Wait.ForSeconds(1f);
        int spawned = 0;
        foreach (var template in TemplatesWithId(id))
        {
            Vector3 position;
            Quaternion rotation;
            if (spawnedcar.Count == 0)
            {
                (position, rotation) = FirstVehiclePose(template);
                currentcar = 0;
            }
            else if (CurrentVehicle is { } current)
            {
                position = current.Transform.Position + new Vector3(Details(template)!.spawndistance, 2, 0);
                rotation = current.Transform.Rotation;
            }
            else (position, rotation) = SpawnPose();
            spawnedcar.Add(Runtime!.Instantiate(template, position, rotation));
            spawned++;
        }
        if (spawned > 0)
        {
            if (CurrentVehicle is { } previous) vhicledetails.SetDisables(previous, false);
            currentcar = spawnedcar.Count - 1;
            var car = spawnedcar[currentcar];
            activatecar(car);
            if (Details(car) is { paints.Count: >= 2 } details) details.RandomRepaint(Runtime!.Random);
        }
        GetComponent<adscript>()?.hidenotification();
    }

    /// <summary>Wires the vehicle into the controls, the HUD and the canvases, and switches its "disables" child on.</summary>
    public void activatecar(GameObject car)
    {
        Runtime?.Log.Info("activating spawned car");
        if (!car.IsAlive() || Details(car) is not { } details) return;
        var mediator = GetComponent<controlmediator>();
        var hud = GetComponent<hudmanager>();
        if (!details.isheli)
        {
            if (mediator is not null)
            {
                mediator.bsscript = car.GetComponent<brakesandsteering>();
                mediator.Engine = car.GetComponent<engine>();
                mediator.cameras = car.GetComponent<cameramanager>();
            }
            if (hud is not null) hud.car = car.GetComponent<powertrainscript>();
            vhicledetails.SetDisables(car, true);
            carcanvas?.SetActive(true);
            airplanecanvas?.SetActive(false);
            if (hud is not null)
            {
                hud.isairplane = false;
                hud.iscesna = false;
                if (hud.gears is not null) hud.gears.FontSize = 24;
            }
            RetargetChasers(car);
        }
        else
        {
            carcanvas?.SetActive(false);
            airplanecanvas?.SetActive(true);
            var aircraft = car.GetComponent<airplaneengine>();
            if (mediator is not null)
            {
                mediator.airplane = aircraft;
                mediator.cameras = car.GetComponent<cameramanager>();
            }
            vhicledetails.SetDisables(car, true);
            if (hud is not null)
            {
                hud.isairplane = true;
                if (aircraft is { isplane: true })
                {
                    hud.isairplane = false;
                    hud.iscesna = true;
                    hud.cesna = car.GetComponent<Plane_fusalage>();
                    if (hud.gears is not null) hud.gears.Value = "Altitude";
                }
                else
                {
                    hud.isairplane = true;
                    hud.iscesna = false;
                    hud.airplane = aircraft;
                    if (hud.gears is not null) hud.gears.Value = "x3000";
                }
                if (hud.gears is not null) hud.gears.FontSize = 10;
            }
        }
        StartTask(Waittoactivate(car));
    }

    /// <summary>
    /// Half a second later, switches the "disables" child on again (the descriptor's start step
    /// switched it off), if the vehicle is still the current one: after two quick switches the
    /// first vehicle's view and controls must stay off.
    /// </summary>
    public IEnumerator<Wait> Waittoactivate(GameObject car)
    {
        yield return Wait.ForSeconds(0.5f);
        if (car.IsAlive() && CurrentVehicle == car) vhicledetails.SetDisables(car, true);
    }

    /// <summary>
    /// Makes the next vehicle of the roster current, wrapping to the first (offline only). Cars the chase
    /// driver drives are passed over: the player always lands in a vehicle of their own.
    /// </summary>
    public void switchcar()
    {
        if (OnlineEnvironment || spawnedcar.Count == 0) return;
        if (CurrentVehicle is { } current) vhicledetails.SetDisables(current, false);
        currentcar = NextPlayerVehicle(currentcar);
        if (CurrentVehicle is { } next) activatecar(next);
    }

    /// <summary>
    /// Removes the current vehicle, never the last one, and puts the player in the last vehicle of the
    /// roster that the chase driver is not driving. When only chase-driven cars are left, the last of
    /// them is handed back to the player.
    /// </summary>
    public void deletecar()
    {
        if (spawnedcar.Count <= 1 || currentcar < 0 || currentcar >= spawnedcar.Count) return;
        var current = spawnedcar[currentcar];
        if (OnlineEnvironment)
        {
            if (network is null || !current.IsAlive() || !network.IsMine(current)) return;
            network.DestroyEverywhere(current);
        }
        Runtime!.Destroy(current);
        spawnedcar.RemoveAt(currentcar);
        currentcar = LastPlayerVehicle();
        if (currentcar < 0)
        {
            currentcar = spawnedcar.Count - 1;
            TakeBackFromChaseDriver(spawnedcar[currentcar]);
        }
        activatecar(spawnedcar[currentcar]);
    }

    /// <summary>Online: replaces the current vehicle with a new copy at a random online spawn point.</summary>
    public void resspawn()
    {
        if (!OnlineEnvironment) return;
        if (onlinespawnpoints.Count == 0)
        {
            Runtime!.Log.Warning("no online spawn point to respawn at");
            return;
        }
        if (Details(CurrentVehicle) is not { } details) return;
        int id = details.vehicl_id;
        deletecar();
        foreach (var template in TemplatesWithId(id))
        {
            if (spawnedcar.Count == 0) currentcar = 0;
            var point = OnlineSpawnPoint();
            if (InstantiateNetworked(template, point.Position, point.Rotation) is { } instance) spawnedcar.Add(instance);
        }
        if (spawnedcar.Count > 0) deletecar();
    }

    /// <summary>
    /// Offline: destroys every spawned vehicle and spawns each type again a second later, the one that
    /// was current first, at the spawn point. Online: replaces the current vehicle with a copy beside it.
    /// </summary>
    public void resetscene()
    {
        if (OnlineEnvironment)
        {
            if (Details(CurrentVehicle) is not { } details) return;
            int id = details.vehicl_id;
            deletecar();
            carspwan(id);
            return;
        }
        var ids = new List<int>();
        if (spawnedcar.Count > 0) activatecar(spawnedcar[^1]);
        currentcar = Math.Min(currentcar, spawnedcar.Count - 1);
        while (currentcar >= 0)
        {
            var vehicle = spawnedcar[currentcar];
            if (Details(vehicle) is { } details) ids.Add(details.vehicl_id);
            if (vehicle.IsAlive()) Runtime!.Destroy(vehicle);
            spawnedcar.RemoveAt(currentcar);
            currentcar = spawnedcar.Count - 1;
            if (currentcar >= 0) activatecar(spawnedcar[currentcar]);
        }
        foreach (int id in ids) carspwan(id);
    }

    /// <summary>Hands the current car to the chase driver: +1 chases, −1 flees. Refused online and for aircraft.</summary>
    public void enableai(int val)
    {
        var banner = GetComponent<adscript>();
        if (OnlineEnvironment)
        {
            banner?.shownotification(AiOfflineOnly);
            return;
        }
        if (CurrentVehicle is not { } car || Details(car) is not { } details) return;
        if (details.isheli)
        {
            banner?.shownotification(AiCarsOnly);
            return;
        }
        if (car.GetComponent<AIdriver>() is { } driver)
        {
            driver.enableai = true;
            driver.drivetowords = val;
        }
    }

    /// <summary>Back to the main menu, ending the play scene.</summary>
    public void openhome() => Runtime?.Scenes.Load(MainMenuBuildIndex);

    /// <summary>
    /// The chase and flee controls: the current car goes to the chase driver and the player moves on to
    /// a car of their own, which the driver then chases or flees: the next one in the roster, or, when
    /// every other vehicle is driven by it too, a new copy of the same type, spawned beside it.
    /// </summary>
    public void HandToChaseDriver(int val)
    {
        if (CurrentVehicle is not { } car) return;
        bool alreadyDriven = IsChaseDriven(car);
        enableai(val);
        if (alreadyDriven || !IsChaseDriven(car)) return;
        int next = NextPlayerVehicle(currentcar);
        if (next == currentcar)
        {
            carspwan(Details(car)!.vehicl_id);
            return;
        }
        vhicledetails.SetDisables(car, false);
        currentcar = next;
        activatecar(spawnedcar[next]);
    }

    /// <summary>True while the chase driver drives the vehicle.</summary>
    public static bool IsChaseDriven(GameObject vehicle) => vehicle.GetComponent<AIdriver>() is { enableai: true };

    private bool IsPlayerVehicle(int index) => spawnedcar[index].IsAlive() && !IsChaseDriven(spawnedcar[index]);

    /// <summary>The next vehicle of the player's after the index, cycling in spawn order; the index itself when there is no other.</summary>
    private int NextPlayerVehicle(int from)
    {
        int index = from;
        for (int step = 0; step < spawnedcar.Count; step++)
        {
            index = index < spawnedcar.Count - 1 ? index + 1 : 0;
            if (IsPlayerVehicle(index)) return index;
        }
        return from >= 0 && from < spawnedcar.Count ? from : 0;
    }

    private int LastPlayerVehicle()
    {
        for (int i = spawnedcar.Count - 1; i >= 0; i--)
            if (IsPlayerVehicle(i)) return i;
        return -1;
    }

    /// <summary>The chase driver lets go of the car: it is the player's again, at rest on its controls.</summary>
    private static void TakeBackFromChaseDriver(GameObject car)
    {
        if (car.GetComponent<AIdriver>() is not { } driver) return;
        driver.enableai = false;
        driver.targetcar = null;
        if (car.GetComponent<brakesandsteering>() is { } bs)
        {
            bs.reverse = false;
            bs.steeringangle = 0f;
        }
        car.GetComponent<engine>()?.accelerate(0f);
    }

    private void RetargetChasers(GameObject car)
    {
        if (car.GetComponent<AIdriver>() is not { enableai: false }) return;
        foreach (var vehicle in spawnedcar)
        {
            if (!vehicle.IsAlive() || Details(vehicle) is not { isheli: false }) continue;
            if (vehicle.GetComponent<AIdriver>() is { enableai: true } driver) driver.targetcar = car;
        }
    }

    /// <summary>A random online spawn point; of two or more the last listed is never drawn (the draw stops below count − 1).</summary>
    private Transform OnlineSpawnPoint()
    {
        int a = onlinespawnpoints.Count == 1 ? 0 : Runtime!.Random.Range(0, onlinespawnpoints.Count - 1);
        return onlinespawnpoints[a].Transform;
    }

    private GameObject? InstantiateNetworked(GameObject template, Vector3 position, Quaternion rotation) =>
        network?.Instantiate(NetworkedFolder + "/" + template.Name, position, rotation);

    private (Vector3 Position, Quaternion Rotation) SpawnPose() =>
        spawnpoint is { } point ? (point.Transform.Position, point.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);

    /// <summary>The spawn point, or for an aircraft the aircraft spawn point where the scene has one.</summary>
    private (Vector3 Position, Quaternion Rotation) FirstVehiclePose(GameObject template) =>
        Details(template) is { isheli: true } && aircraftspawnpoint is { } point
            ? (point.Transform.Position, point.Transform.Rotation)
            : SpawnPose();

    private static vhicledetails? Details(GameObject? vehicle) => vehicle?.GetComponent<vhicledetails>();
}
