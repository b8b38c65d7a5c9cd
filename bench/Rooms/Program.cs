// One room server process on loopback and 100 rooms of 10 headless bots, each sending its car's state
// at 20 Hz as a real vehicle does. Prints the server's CPU time per second of traffic, the bytes each
// player sends and receives per second, and the delay from a bot's send to another bot's receipt.
using System.Diagnostics;
using System.Numerics;
using LiteNetLib.Utils;
using Vexlo.Game.online;
using Vexlo.Platform.Net;

const int Rooms = 100;
const int PlayersPerRoom = 10;
const double WarmSeconds = 3;
const double MeasureSeconds = 10;
// The process id spreads runs started side by side over ports 7900 to 7989: id 12345 leaves 15, so
// port 7915. A first argument that parses as an integer replaces it.
int port = 7900 + Environment.ProcessId % 90;
if (args.Length > 0 && int.TryParse(args[0], out int given)) port = given;

var serverDll = Path.Combine(AppContext.BaseDirectory, "Vexlo.RoomServer.dll");
using var server = Process.Start(new ProcessStartInfo("dotnet", $"\"{serverDll}\" --port {port}") { RedirectStandardOutput = true, UseShellExecute = false })!;
// Blocks until the server prints its first line, so no bot tries to connect before that.
server.StandardOutput.ReadLine(); // listening
try
{
    var bots = new List<Bot>();
    for (int r = 0; r < Rooms; r++)
        for (int p = 0; p < PlayersPerRoom; p++) bots.Add(new Bot(port, $"Town {r}", creator: p == 0));
    Console.WriteLine($"{bots.Count} bots connecting...");
    // Setup gives up after 60 s and the run goes on with the bots that are ready; the others send
    // nothing but still count in the averages below.
    var setup = Stopwatch.StartNew();
    while (bots.Any(b => !b.Ready) && setup.Elapsed.TotalSeconds < 60) Tick(bots, send: false);
    Console.WriteLine($"{bots.Count(b => b.Ready)} bots in {Rooms} rooms after {setup.Elapsed.TotalSeconds:0.0} s");

    Run(bots, WarmSeconds);
    // Dropping what setup and warm-up counted leaves the figures to cover the measured span alone.
    foreach (var b in bots) b.ResetCounters();
    server.Refresh();
    var cpuBefore = server.TotalProcessorTime;
    var clock = Stopwatch.StartNew();
    Run(bots, MeasureSeconds);
    double seconds = clock.Elapsed.TotalSeconds;
    server.Refresh();
    double cpuMs = (server.TotalProcessorTime - cpuBefore).TotalMilliseconds;

    var delays = bots.SelectMany(b => b.Delays).Order().ToArray();
    double bytes = bots.Sum(b => b.Bytes) / (double)bots.Count / seconds;
    long received = bots.Sum(b => (long)b.Delays.Count);
    // Each update goes to the nine others in the room: 1000 bots × 9 × 20 a second × 10 s is
    // 1,800,000. The 20 must match the SendRate that paces Run.
    long expected = (long)(bots.Count * (PlayersPerRoom - 1) * 20 * seconds);
    Console.WriteLine($"server CPU: {cpuMs / seconds:0.0} ms per second of traffic (one core is 1000)");
    Console.WriteLine($"traffic: {bytes:0} bytes per player per second (sent and received, with LiteNetLib's headers)");
    Console.WriteLine($"state updates received: {received} of about {expected} sent to others ({100.0 * received / expected:0.0}%)");
    if (delays.Length > 0)
        Console.WriteLine($"send to receive delay: median {delays[delays.Length / 2]:0.0} ms, p99 {delays[(int)(delays.Length * 0.99)]:0.0} ms");
    foreach (var b in bots) b.Dispose();
}
finally
{
    // Disposing a Process only releases its handle, so without the kill the server would outlive
    // the bench.
    server.Kill();
}

static void Run(List<Bot> bots, double seconds)
{
    var clock = Stopwatch.StartNew();
    var next = 0.0;
    while (clock.Elapsed.TotalSeconds < seconds)
    {
        bool send = clock.Elapsed.TotalSeconds >= next;
        // Stepping from the due time, not from now, keeps the average rate: after a late tick the
        // following ticks send at once until caught up.
        if (send) next += 1.0 / networkedvehicle.SendRate;
        Tick(bots, send);
    }
}

static void Tick(List<Bot> bots, bool send)
{
    foreach (var b in bots)
    {
        b.Client.Poll();
        if (send) b.Send();
    }
    Thread.Sleep(1);
}

sealed class Bot : IDisposable
{
    private readonly NetDataWriter _writer = new();
    private readonly string _room;
    private readonly bool _creator;
    /// <summary>
    /// Zero until the bot's own car has spawned; Ready and Send rely on that.
    /// </summary>
    private int _instance;
    private float _time;

    public Bot(int port, string room, bool creator)
    {
        _room = room;
        _creator = creator;
        Client.Connected += _ => Client.JoinLobby();
        // The creator makes the room, while the others pass over each list until the room's name
        // appears in it.
        Client.RoomListUpdated += rooms =>
        {
            if (Client.CurrentRoom is not null) return;
            if (_creator) Client.CreateRoom(new RoomOptions(_room, 10));
            else if (rooms.Any(r => r.Name == _room)) Client.JoinRoom(_room);
        };
        // Going back to the lobby lets a later room list trigger another try.
        Client.JoinFailed += _ => Client.JoinLobby();
        Client.JoinedRoom += _ => Client.Instantiate("VexloPrefab/hatchback", Vector3.Zero, Quaternion.Identity);
        // Cars of other players are reported too, so the owner is checked.
        Client.Spawned += info => { if (info.OwnerId == Client.PlayerId) _instance = info.InstanceId; };
        Client.StateReceived += (_, payload) =>
        {
            // Send puts its timestamp in the first eight bytes. Both ends share one process and so
            // one Stopwatch clock, which makes the difference a true delay.
            long sent = BitConverter.ToInt64(payload, 0);
            Delays.Add((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
        };
        // Connecting comes last, once the handlers are attached, so none misses an event.
        Client.Connect("127.0.0.1", port);
    }

    public RoomClient Client { get; } = new();
    public bool Ready => _instance != 0;
    public List<double> Delays { get; } = new();
    public long Bytes => Client.BytesSent + Client.BytesReceived;

    public void ResetCounters()
    {
        Delays.Clear();
        Client.ResetStatistics();
    }

    /// <summary>A car's snapshot (four wheels), stamped with the send time.</summary>
    public void Send()
    {
        if (!Ready) return;
        _time += 1f / networkedvehicle.SendRate;
        _writer.Reset();
        _writer.Put(Stopwatch.GetTimestamp());
        new VehicleState
        {
            Time = _time, Position = new Vector3(_time, 0, 0), Rotation = Quaternion.Identity, Velocity = Vector3.UnitX,
            Wheels = new WheelState[4],
        }.Write(_writer);
        // The writer's buffer is reused and can be longer than the message, so only Length bytes
        // are sent.
        Client.SendState(_instance, new ReadOnlySpan<byte>(_writer.Data, 0, _writer.Length));
    }

    public void Dispose() => Client.Dispose();
}
