using System.Diagnostics;
using System.Numerics;
using Vexlo.Platform.Net;

namespace Vexlo.RoomServer.Tests;

/// <summary>A room server on a free loopback port and clients that record what they are told.</summary>
public sealed class LoopbackRoom : IDisposable
{
    public const string Car = "VexloPrefab/car";
    public static readonly IReadOnlySet<string> Registry = new HashSet<string> { Car, "VexloPrefab/truck" };

    /// <summary>Real time allowed for an answer over loopback (generous for a loaded machine).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly List<Client> _clients = new();

    public LoopbackRoom(ServerLimits? limits = null)
    {
        Server = new RoomHost(Registry, limits);
        Assert.True(Server.Start(0, System.Net.IPAddress.Loopback));
    }

    public RoomHost Server { get; }

    public sealed class Client : IDisposable
    {
        public RoomClient Net { get; } = new();
        public List<InstanceInfo> Spawned { get; } = new();
        public List<int> Destroyed { get; } = new();
        public List<(int Id, byte[] Payload)> States { get; } = new();
        public List<string> Refusals { get; } = new();
        public List<string> Failures { get; } = new();
        public string? Disconnect { get; private set; }

        public Client()
        {
            Net.Spawned += Spawned.Add;
            Net.Destroyed += Destroyed.Add;
            Net.StateReceived += (id, p) => States.Add((id, p));
            Net.Refused += Refusals.Add;
            Net.JoinFailed += Failures.Add;
            Net.CreateFailed += Failures.Add;
            Net.Disconnected += cause => Disconnect = cause;
        }

        public void Dispose() => Net.Dispose();
    }

    public Client Connect(string key = NetProtocol.DefaultConnectionKey, int version = NetProtocol.Version, bool wait = true)
    {
        var client = new Client();
        _clients.Add(client);
        client.Net.Connect("127.0.0.1", Server.Port, key, version);
        if (wait) Until(() => client.Net.IsConnected);
        return client;
    }

    /// <summary>A connected client in the named room, created when it does not exist.</summary>
    public Client InRoom(string room)
    {
        var client = Connect();
        if (Server.ListRooms().Any(r => r.Name == room)) client.Net.JoinRoom(room);
        else client.Net.CreateRoom(new RoomOptions(room, 10));
        Until(() => client.Net.CurrentRoom == room);
        return client;
    }

    public InstanceInfo Spawn(Client owner, string name = Car)
    {
        int token = owner.Net.Instantiate(name, new Vector3(1, 2, 3), Quaternion.Identity);
        Until(() => owner.Spawned.Any(s => s.RequestToken == token));
        return owner.Spawned.Single(s => s.RequestToken == token);
    }

    /// <summary>Polls every client until the condition holds; fails after <see cref="Patience"/>.</summary>
    public void Until(Func<bool> condition, string? what = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) Assert.Fail($"not reached within {Patience.TotalSeconds} s: {what ?? "condition"}");
            Poll();
            Thread.Sleep(2);
        }
    }

    /// <summary>Polls for a while so that anything on its way has arrived (for checks that nothing came).</summary>
    public void Settle(int milliseconds = 300)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Poll();
            Thread.Sleep(2);
        }
    }

    public void Poll()
    {
        foreach (var c in _clients) c.Net.Poll();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
    }
}
