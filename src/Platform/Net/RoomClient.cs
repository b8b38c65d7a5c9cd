using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Vexlo.Platform.Net;

/// <summary>
/// The game's side of the room service. It never raises an event from the network thread: whoever
/// owns it calls <see cref="Poll"/> on the main thread between frames, and every event fires there.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    private readonly NetDataWriter _writer = new();
    private NetPeer? _server;
    private int _nextToken;

    public RoomClient()
    {
        _net = new NetManager(_listener)
        {
            DisconnectTimeout = NetProtocol.DisconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = false,
            // Gives up on a server that does not answer after 6 tries 0.5 s apart: 3 s, like a lost connection.
            MaxConnectAttempts = 6,
            EnableStatistics = true,
        };
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
    }

    /// <summary>Sent when the server has accepted the client and given it a player id.</summary>
    public event Action<string>? Connected;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action<string>? JoinedRoom;
    public event Action<string>? JoinFailed;
    public event Action<string>? CreateFailed;
    /// <summary>The connection ended or never came about; the argument names the cause.</summary>
    public event Action<string>? Disconnected;
    public event Action<int>? PlayerEntered;
    public event Action<int>? PlayerLeft;
    public event Action<InstanceInfo>? Spawned;
    public event Action<int>? Destroyed;
    /// <summary>A state update of an instance someone else owns: instance id and payload.</summary>
    public event Action<int, byte[]>? StateReceived;
    public event Action<int, byte[]>? ImpactReceived;
    /// <summary>The server refused a request; the text says which and why.</summary>
    public event Action<string>? Refused;

    public bool IsConnected => _server is { ConnectionState: ConnectionState.Connected } && PlayerId != 0;
    public int PlayerId { get; private set; }
    public string RegionName { get; private set; } = "";
    public string? CurrentRoom { get; private set; }
    public IReadOnlyList<RoomInfo> Rooms { get; private set; } = Array.Empty<RoomInfo>();

    /// <summary>Round trip to the server in milliseconds, as LiteNetLib last measured it.</summary>
    public int RoundTripMs => _server?.Ping * 2 ?? 0;

    /// <summary>Bytes on the wire since start (or the last reset), LiteNetLib's headers included.</summary>
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;

    public void ResetStatistics() => _net.Statistics.Reset();

    /// <summary>Makes LiteNetLib drop and delay packets of this client (tests of bad networks).</summary>
    public void SimulateBadNetwork(int lossPercent, int minLatencyMs, int maxLatencyMs)
    {
        _net.SimulatePacketLoss = lossPercent > 0;
        _net.SimulationPacketLossChance = lossPercent;
        _net.SimulateLatency = maxLatencyMs > 0;
        _net.SimulationMinLatency = minLatencyMs;
        _net.SimulationMaxLatency = maxLatencyMs;
    }

    /// <summary>Starts connecting; the outcome arrives as <see cref="Connected"/> or <see cref="Disconnected"/>.</summary>
    public void Connect(string host, int port, string key = NetProtocol.DefaultConnectionKey, int version = NetProtocol.Version)
    {
        if (_server is not null) return;
        if (!_net.IsRunning && !_net.Start())
        {
            Disconnected?.Invoke("SocketError");
            return;
        }
        try
        {
            _server = _net.Connect(host, port, NetProtocol.Greeting(key, version));
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            _server = null;
            Disconnected?.Invoke("HostUnreachable");
        }
    }

    /// <summary>Delivers everything that arrived since the last call, on the calling thread.</summary>
    public void Poll() => _net.PollEvents();

    public void JoinLobby() => Send(MessageType.JoinLobby, DeliveryMethod.ReliableOrdered);

    public void JoinRoom(string name) => Send(MessageType.JoinRoom, DeliveryMethod.ReliableOrdered, w => w.Put(name, NetProtocol.MaxNameLength));

    public void CreateRoom(RoomOptions options) => Send(MessageType.CreateRoom, DeliveryMethod.ReliableOrdered, w =>
    {
        w.Put(options.Name, NetProtocol.MaxNameLength);
        w.Put(options.MaxPlayers);
        w.Put(options.IsVisible);
        w.Put(options.IsOpen);
        w.Put(options.PublishUserId);
    });

    /// <summary>Asks for a networked instance; returns the token the server's <see cref="Spawned"/> answer will carry.</summary>
    public int Instantiate(string name, Vector3 position, Quaternion rotation)
    {
        int token = ++_nextToken;
        Send(MessageType.Instantiate, DeliveryMethod.ReliableOrdered, w =>
        {
            w.Put(token);
            w.Put(name, NetProtocol.MaxNameLength);
            w.Put(position);
            w.Put(rotation);
        });
        return token;
    }

    public void Destroy(int instanceId) => Send(MessageType.Destroy, DeliveryMethod.ReliableOrdered, w => w.Put(instanceId));

    /// <summary>The newest state of an owned instance; older ones that arrive late are dropped on the way.</summary>
    public void SendState(int instanceId, ReadOnlySpan<byte> payload) => SendPayload(MessageType.State, DeliveryMethod.Sequenced, instanceId, payload);

    public void SendImpact(int instanceId, ReadOnlySpan<byte> payload) => SendPayload(MessageType.Impact, DeliveryMethod.ReliableOrdered, instanceId, payload);

    /// <summary>Leaves the server; <see cref="Disconnected"/> follows with the cause "DisconnectPeerCalled".</summary>
    public void Disconnect()
    {
        if (_server is null) return;
        _net.DisconnectPeer(_server);
        _net.PollEvents();
    }

    public void Dispose()
    {
        _net.Stop(true);
        _server = null;
    }

    /// <summary>Sends raw bytes to the server as they are (tests of a misbehaving client).</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes, DeliveryMethod method) => _server?.Send(bytes, method);

    private void SendPayload(MessageType type, DeliveryMethod method, int instanceId, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > NetProtocol.MaxPayloadBytes) throw new ArgumentException($"a payload holds at most {NetProtocol.MaxPayloadBytes} bytes", nameof(payload));
        _writer.Reset();
        _writer.Put(type);
        _writer.Put(instanceId);
        _writer.PutBytesWithLength(payload.ToArray());
        _server?.Send(_writer, method);
    }

    private void Send(MessageType type, DeliveryMethod method, Action<NetDataWriter>? body = null)
    {
        if (_server is not { ConnectionState: ConnectionState.Connected } server) return;
        _writer.Reset();
        _writer.Put(type);
        body?.Invoke(_writer);
        server.Send(_writer, method);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _server) return;
        _server = null;
        PlayerId = 0;
        CurrentRoom = null;
        string cause = info.Reason.ToString();
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData.TryGetString(out string? why) && !string.IsNullOrEmpty(why))
            cause += " (" + why + ")";
        Disconnected?.Invoke(cause);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _server || !reader.TryGetByte(out byte kind)) return;
        switch ((MessageType)kind)
        {
            case MessageType.Welcome when reader.TryGetInt(out int player) && reader.TryGetName(out string region):
                PlayerId = player;
                RegionName = region;
                Connected?.Invoke(region);
                break;
            case MessageType.RoomList when TryReadRooms(reader, out var rooms):
                Rooms = rooms;
                RoomListUpdated?.Invoke(rooms);
                break;
            case MessageType.Joined when reader.TryGetName(out string room):
                CurrentRoom = room;
                JoinedRoom?.Invoke(room);
                break;
            case MessageType.JoinFailed when reader.TryGetString(out string? reason):
                JoinFailed?.Invoke(reason ?? "");
                break;
            case MessageType.CreateFailed when reader.TryGetString(out string? reason):
                CreateFailed?.Invoke(reason ?? "");
                break;
            case MessageType.PlayerEntered when reader.TryGetInt(out int player):
                PlayerEntered?.Invoke(player);
                break;
            case MessageType.PlayerLeft when reader.TryGetInt(out int player):
                PlayerLeft?.Invoke(player);
                break;
            case MessageType.Spawned when reader.TryGetInstance(out var info):
                Spawned?.Invoke(info);
                break;
            case MessageType.Destroyed when reader.TryGetInt(out int id):
                Destroyed?.Invoke(id);
                break;
            case MessageType.State when reader.TryGetInt(out int id) && reader.TryGetPayload(out var payload):
                StateReceived?.Invoke(id, payload);
                break;
            case MessageType.Impact when reader.TryGetInt(out int id) && reader.TryGetPayload(out var payload):
                ImpactReceived?.Invoke(id, payload);
                break;
            case MessageType.Refused when reader.TryGetString(out string? reason):
                Refused?.Invoke(reason ?? "");
                break;
        }
    }

    private static bool TryReadRooms(NetDataReader reader, out RoomInfo[] rooms)
    {
        rooms = Array.Empty<RoomInfo>();
        if (!reader.TryGetUShort(out ushort count)) return false;
        var list = new List<RoomInfo>(Math.Min((int)count, 256));
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryGetName(out string name) || !reader.TryGetByte(out byte players) || !reader.TryGetByte(out byte max)) return false;
            list.Add(new RoomInfo(name, players, max));
        }
        rooms = list.ToArray();
        return true;
    }

    /// <summary>The loopback address, for games that host their own server.</summary>
    public static string Loopback => IPAddress.Loopback.ToString();
}
