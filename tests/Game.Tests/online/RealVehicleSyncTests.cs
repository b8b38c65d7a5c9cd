using System.Numerics;
using Vexlo.Game.Content;
using Vexlo.Game.online;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;
using Vexlo.RoomServer;

namespace Vexlo.Game.Tests.online;

/// <summary>Two headless games of the real Town with the real vehicles in one room on loopback.</summary>
public class RealVehicleSyncTests
{
    private sealed class TownGame : IDisposable
    {
        public TownGame(int port)
        {
            Host = new HeadlessHost(new Runtime(new RuntimeOptions
            {
                Log = Log.Quiet(), Scenes = GameContent.CreateScenes(), Resources = GameContent.CreateResources(), Seed = port,
            }));
            Host.Runtime.Store.SetBool("onlineenv", true);
            OnlineSettings.Write(Host.Runtime.Store, System.Net.IPAddress.Loopback, port);
            Host.Runtime.Scenes.Load("Town");
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }
        public levelmanager Manager => Host.Scene.FindComponent<levelmanager>()!;
        public NetworkManager Rooms => Host.Scene.FindComponent<NetworkManager>()!;
        public networkedvehicle[] Copies => Rooms.Session?.Vehicles.Where(v => !v.ismine).ToArray() ?? Array.Empty<networkedvehicle>();
        public void Dispose() => Rooms.Client?.Dispose();
    }

    [Fact]
    public void A_real_car_driven_in_one_game_is_where_its_copy_is_in_the_other()
    {
        using var server = new RoomHost(GameContent.NetworkedVehicleNames());
        Assert.True(server.Start(0, System.Net.IPAddress.Loopback));
        using var a = new TownGame(server.Port);
        using var b = new TownGame(server.Port);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((a.Copies.Length == 0 || b.Copies.Length == 0) && clock.Elapsed.TotalSeconds < 8)
        {
            a.Host.RunFrame();
            b.Host.RunFrame();
            Thread.Sleep(20);
        }
        Assert.Single(b.Copies);
        var car = a.Manager.CurrentVehicle!;
        var copy = b.Copies[0].GameObject;
        a.Host.Runtime.Input.SetKey(Platform.Input.Key.W, true);
        for (int i = 0; i < 150; i++)
        {
            a.Host.RunFrame();
            b.Host.RunFrame();
            Thread.Sleep(20);
        }
        float gap = Vector3.Distance(car.Transform.Position, copy.Transform.Position);
        Assert.True(gap < 4f, $"car at {car.Transform.Position}, copy at {copy.Transform.Position}");
    }
}
