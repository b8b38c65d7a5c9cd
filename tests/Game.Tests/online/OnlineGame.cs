using System.Diagnostics;
using System.Numerics;
using Vexlo.Game.online;
using Vexlo.Game.scene;
using Vexlo.Game.Tests.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;
using Vexlo.RoomServer;

namespace Vexlo.Game.Tests.online;

/// <summary>A headless play scene started online against a room server on loopback.</summary>
public sealed class OnlineGame : IDisposable
{
    public static readonly Vector3 OnlineSpawn = new(100, 0, 0);

    public OnlineGame(RoomHost server, GameObject[] templates, string scene = "Town")
    {
        Fixture = new PlaySceneFixture(templates, host =>
        {
            host.Runtime.Store.SetBool("onlineenv", true);
            foreach (var t in templates) host.Runtime.Resources.Register(levelmanager.NetworkedFolder + "/" + t.Name, t);
        }, m =>
        {
            var point = m.GameObject.Scene!.CreateObject("online0");
            point.Transform.Position = OnlineSpawn;
            m.onlinespawnpoints.Add(point);
            m.multiplayermanager = m.GameObject.Scene.CreateObject("multiplayermanager");
            m.multiplayermanager.SetActive(false);
            var rooms = m.multiplayermanager.AddComponent<NetworkManager>();
            rooms.manager = m;
            rooms.serveroverride = (RoomClient.Loopback, server.Port);
        }, scene);
    }

    public PlaySceneFixture Fixture { get; }
    public levelmanager Manager => Fixture.Manager;
    public NetworkManager Rooms => Manager.multiplayermanager!.GetComponent<NetworkManager>()!;
    public RoomSession Session => Rooms.Session!;

    /// <summary>The copies of other players' vehicles this game shows.</summary>
    public networkedvehicle[] Copies => Session.Vehicles.Where(v => !v.ismine).ToArray();

    public void Dispose() => Rooms.Client?.Dispose();

    /// <summary>Real time allowed for the network to answer (generous for a loaded machine).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(8);

    /// <summary>Runs frames of every game, paced to real time, until the condition holds; returns the real seconds it took.</summary>
    public static double Until(Func<bool> condition, string what, params OnlineGame[] games) =>
        Until(condition, what, TimeSpan.Zero, games);

    /// <summary>
    /// As <see cref="Until(Func{bool}, string, OnlineGame[])"/>, for a condition that also waits out game
    /// time of its own: on a loaded machine frames run slow, and game time falls behind real time.
    /// </summary>
    public static double Until(Func<bool> condition, string what, TimeSpan gameWaits, params OnlineGame[] games)
    {
        var clock = Stopwatch.StartNew();
        var patience = Patience + 2 * gameWaits;
        while (!condition())
        {
            if (clock.Elapsed > patience) Assert.Fail($"not reached within {patience.TotalSeconds} s: {what}");
            Frame(games);
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Runs frames of every game for the real seconds, one fixed frame each per frame time.</summary>
    public static void For(double seconds, params OnlineGame[] games)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Frame(games);
    }

    private static void Frame(OnlineGame[] games)
    {
        var start = Stopwatch.GetTimestamp();
        foreach (var g in games) g.Fixture.Host.RunFrame();
        double frame = games.Length > 0 ? games[0].Fixture.Host.FrameTime : 0.02;
        var left = TimeSpan.FromSeconds(frame) - Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }
}
