using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;

namespace Vexlo.Game.Tests.ai;

/// <summary>
/// One of the game's play scenes, run headless on the fixed clock, with real vehicles placed where a
/// run needs them and handed to the chase driver through the level manager as the controls do.
/// </summary>
public sealed class ChaseRig
{
    public const int Hatchback = 1;

    public HeadlessHost Host { get; }
    public levelmanager Manager { get; }

    public ChaseRig(string scene, int firstVehicle = Hatchback)
    {
        Host = HeadlessHost.ForTests(GameContent.CreateScenes(new LaunchRecord(scene, firstVehicle)), GameContent.CreateResources());
        Host.Runtime.Scenes.Load(scene);
        Host.RunFrame();
        Manager = Host.Scene.FindComponent<levelmanager>()!;
        // The chases run on empty roads: Town's traffic is switched off.
        foreach (var traffic in Host.Scene.FindComponents<trafficmaster>()) traffic.traficinable(false);
    }

    /// <summary>The vehicle the scene started with, at its spawn point.</summary>
    public GameObject First => Manager.spawnedcar[0];

    /// <summary>A further vehicle put straight into the roster at a pose, the way a spawn lands.</summary>
    public GameObject Place(Vector3 position, float heading, int id = Hatchback)
    {
        var template = Manager.TemplatesWithId(id).First();
        var car = Host.Runtime.Instantiate(template, position, new Pose(position, heading).Rotation);
        Manager.spawnedcar.Add(car);
        return car;
    }

    /// <summary>Hands a car to the chase driver (+1 chase, −1 flee) and makes the target the player's car.</summary>
    public void Chase(GameObject chaser, GameObject target, int direction)
    {
        Manager.currentcar = Manager.spawnedcar.IndexOf(chaser);
        Manager.enableai(direction);
        Manager.currentcar = Manager.spawnedcar.IndexOf(target);
        Manager.activatecar(target);
    }

    /// <summary>Lets the cars settle on their wheels before a run.</summary>
    public void Settle() => Host.RunSeconds(1f);

    public static float Distance(GameObject a, GameObject b) => Vector3.Distance(Flat(a.Transform.Position), Flat(b.Transform.Position));

    public static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    public static powertrainscript Powertrain(GameObject car) => car.GetComponent<powertrainscript>()!;

    public static AIdriver Driver(GameObject car) => car.GetComponent<AIdriver>()!;
}
