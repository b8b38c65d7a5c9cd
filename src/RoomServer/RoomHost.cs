/*
 * Accepts peers over LiteNetLib and turns their messages into changes of rooms and instances,
 * which it sends on to the players concerned. Start launches a thread that polls the network; each
 * event passes through Guard to its handler, and OnReceive applies the size and rate limits before
 * Handle parses the message and calls the method that acts on it. The handlers share the session
 * and room tables and one outgoing writer, which is sound because they run one at a time under the
 * gate. A session lasts from connect to disconnect, and a room until its last player leaves.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Vexlo.Platform.Net;

namespace Vexlo.RoomServer;

/// <summary>
/// The room server: lobby lists, rooms, networked instances and the relay of their state. It alone
/// hands out player and instance ids, and it checks the sender of every request: a player may only
/// update or destroy its own instances, and only create instances of the vehicle registry. Everything
/// runs on the server's own thread; a message that cannot be read costs its sender a strike, never the
/// room, and a peer with too many strikes is dropped.
/// </summary>
public sealed class RoomHost : IDisposable
{
    /// <summary>
    /// State of one connection. Room is null outside a room, and Instances must equal the number of
    /// entries the player owns in that room, since the instance limit is checked against it.
    /// </summary>
    private sealed class Session(NetPeer peer, int playerId)
    {
        public NetPeer Peer { get; } = peer;
        public int PlayerId { get; } = playerId;
        public Room? Room { get; set; }
        public bool InLobby { get; set; }
        /// <summary>
        /// Only goes up: leaving a room does not give the allowance back.
        /// </summary>
        public int RoomsCreated { get; set; }
        public int Strikes { get; set; }
        public int Instances { get; set; }
        public double Tokens { get; set; }
        public long LastRefill { get; set; } = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Players are kept in order of entry; Instances is keyed by instance id and holds what a
    /// newcomer must be told about.
    /// </summary>
    private sealed class Room(string name, byte maxPlayers, bool open)
    {
        public string Name { get; } = name;
        public byte MaxPlayers { get; } = maxPlayers;
        public bool IsOpen { get; } = open;
        public List<Session> Players { get; } = new();
        public Dictionary<int, InstanceInfo> Instances { get; } = new();
    }

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    /// <summary>
    /// One buffer for outgoing messages. Start clears it, so a message has to be sent before the
    /// next one is begun; until then it can go to several peers unchanged.
    /// </summary>
    private readonly NetDataWriter _writer = new();
    /// <summary>
    /// Keyed by the network peer's id, which is separate from the player id told to clients.
    /// </summary>
    private readonly Dictionary<int, Session> _sessions = new();
    /// <summary>
    /// Holds the same names as the directory: CreateRoom adds to both and LeaveRoom removes from
    /// both. Names compare ordinally, so "Race" and "race" are two rooms.
    /// </summary>
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly IRoomDirectory _directory;
    private readonly IReadOnlySet<string> _spawnable;
    private readonly string _key;
    private readonly Action<string> _log;
    private Thread? _thread;
    /// <summary>
    /// Volatile because Dispose clears it on the caller's thread while the serving loop reads it.
    /// </summary>
    private volatile bool _running;
    /// <summary>
    /// Both counters are raised before use, so the first id is 1, and ids are not handed back when
    /// a player leaves or an instance is destroyed.
    /// </summary>
    private int _nextPlayer;
    private int _nextInstance;

    /// <param name="spawnable">The registry names a client may instantiate.</param>
    public RoomHost(IReadOnlySet<string> spawnable, ServerLimits? limits = null, IRoomDirectory? directory = null,
        string key = NetProtocol.DefaultConnectionKey, Action<string>? log = null)
    {
        _spawnable = spawnable;
        Limits = limits ?? new ServerLimits();
        _directory = directory ?? new InMemoryRoomDirectory();
        _key = key;
        _log = log ?? (_ => { });
        // With AutoRecycle the library takes a reader back once its event returns, so handlers
        // must read what they need before returning and must not keep the reader.
        _net = new NetManager(_listener)
        {
            DisconnectTimeout = NetProtocol.DisconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = false,
            MaxFragmentsCount = (ushort)Limits.MaxFragments,
        };
        // Each handler is guarded separately, so an exception in one event does not stop the other
        // events of the same poll.
        _listener.ConnectionRequestEvent += request => Guard(() => OnConnectionRequest(request));
        _listener.PeerConnectedEvent += peer => Guard(() => OnPeerConnected(peer));
        _listener.PeerDisconnectedEvent += (peer, _) => Guard(() => OnPeerDisconnected(peer));
        _listener.NetworkReceiveEvent += (peer, reader, _, _) => Guard(() => OnReceive(peer, reader));
    }

    public ServerLimits Limits { get; }

    /// <summary>The port the server listens on (the one chosen when started on port 0).</summary>
    public int Port => _net.LocalPort;

    public bool IsRunning => _running;

    /// <summary>Peers dropped for sending garbage, since start.</summary>
    public int DroppedPeers { get; private set; }

    /// <summary>Exceptions caught in the receive loop, since start (none is expected).</summary>
    public int CaughtErrors { get; private set; }

    public int ConnectedPeers => _net.ConnectedPeersCount;

    /// <summary>Listens on the port (0: any free one) at the address and serves on a thread of its own.</summary>
    public bool Start(int port, IPAddress? address = null)
    {
        // The IPv6 address below only fills the parameter, as IPv6 is disabled in the constructor.
        var bind = address ?? IPAddress.Any;
        if (!_net.Start(bind, IPAddress.IPv6Any, port)) return false;
        // Set before the thread starts, or Serve could see false and end at once.
        _running = true;
        _thread = new Thread(Serve) { IsBackground = true, Name = "room server" };
        _thread.Start();
        _log($"room server listening on {bind}:{Port}");
        return true;
    }

    /// <summary>A server on loopback only, the one a game hosts for itself; null when the port is taken.</summary>
    public static RoomHost? TryHostOnLoopback(IReadOnlySet<string> spawnable, int port)
    {
        var host = new RoomHost(spawnable);
        if (host.Start(port, IPAddress.Loopback)) return host;
        // Start failed, so there is no thread to join; Dispose only stops the network manager.
        host.Dispose();
        return null;
    }

    public void Dispose()
    {
        // The order matters: the loop is told to end and given up to a second to finish its poll
        // before the network is stopped under it. Passing true tells connected peers of the
        // disconnect.
        _running = false;
        _thread?.Join(1000);
        _net.Stop(true);
    }

    /// <summary>Rooms open now, as the lobby lists them (for tests and the console).</summary>
    public IReadOnlyList<RoomInfo> ListRooms() => Locked(() => _directory.Listed(int.MaxValue));

    /// <summary>
    /// Held during the whole of PollEvents, and so during every handler. Code on another thread
    /// that reads rooms or the directory has to take it too, as ListRooms does.
    /// </summary>
    private readonly object _gate = new();

    private T Locked<T>(Func<T> read)
    {
        lock (_gate) return read();
    }

    private void Serve()
    {
        while (_running)
        {
            lock (_gate) _net.PollEvents();
            // Sleeps outside the lock, which gives callers of Locked a chance to enter between
            // polls.
            Thread.Sleep(1);
        }
    }

    /// <summary>No exception leaves the receive loop: it is counted and logged, and the server goes on.</summary>
    private void Guard(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            CaughtErrors++;
            _log($"room server: a message was dropped on an error: {e.GetType().Name}: {e.Message}");
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        // Checked first, so a full server answers without reading the request's data.
        if (_net.ConnectedPeersCount >= Limits.MaxPeers)
        {
            Reject(request, "the server is full");
            return;
        }
        // The client must write the key string first and then the version number; either one
        // missing counts as not being a client.
        var data = request.Data;
        if (!data.TryGetString(out string? key) || !data.TryGetInt(out int version))
        {
            Reject(request, "not a Vexlo client");
            return;
        }
        if (key != _key) Reject(request, "wrong connection key");
        else if (version != NetProtocol.Version) Reject(request, $"protocol version {version} is not served, this server speaks version {NetProtocol.Version}");
        else request.Accept();
    }

    private void Reject(ConnectionRequest request, string reason)
    {
        _writer.Reset();
        _writer.Put(reason, 200);
        request.Reject(_writer);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        // The bucket starts full, so a new client may send a whole burst straight after
        // connecting.
        var session = new Session(peer, ++_nextPlayer) { Tokens = Limits.MessageBurst };
        _sessions[peer.Id] = session;
        Start(MessageType.Welcome).Put(session.PlayerId);
        _writer.Put(NetProtocol.LocalRegion, NetProtocol.MaxNameLength);
        SendTo(session, DeliveryMethod.ReliableOrdered);
    }

    private void OnPeerDisconnected(NetPeer peer)
    {
        // The session leaves the table before LeaveRoom runs, so the room list sent from there
        // does not go to the peer that has gone.
        if (!_sessions.Remove(peer.Id, out var session)) return;
        LeaveRoom(session);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (!_sessions.TryGetValue(peer.Id, out var session)) return;
        // Tested from left to right: an oversized message is struck without using a token, and one
        // over the rate is struck without being parsed.
        if (reader.AvailableBytes > NetProtocol.MaxMessageBytes || !TakeToken(session) || !Handle(session, reader))
            Strike(session);
    }

    /// <summary>A token bucket per peer: the average rate with a burst on top.</summary>
    private bool TakeToken(Session session)
    {
        // Adds the tokens earned since the last message, capped at the burst, then spends one.
        // With a rate of 10 a second and a burst of 20, an empty bucket holds 5 after half a
        // second, enough for five messages. Fractions are kept, so frequent small refills lose
        // nothing.
        long now = Stopwatch.GetTimestamp();
        double seconds = (now - session.LastRefill) / (double)Stopwatch.Frequency;
        session.LastRefill = now;
        session.Tokens = Math.Min(Limits.MessageBurst, session.Tokens + seconds * Limits.MessagesPerSecond);
        if (session.Tokens < 1) return false;
        session.Tokens -= 1;
        return true;
    }

    private void Strike(Session session)
    {
        // Strikes are not forgiven over time. With a limit of 3 the third one drops the peer; the
        // connection state check keeps messages still queued after that from counting the same
        // peer again.
        if (++session.Strikes < Limits.MaxStrikes || session.Peer.ConnectionState != ConnectionState.Connected) return;
        DroppedPeers++;
        _log($"room server: player {session.PlayerId} dropped for sending garbage");
        _net.DisconnectPeer(session.Peer);
    }

    /// <summary>Carries out one message; false when it could not be read (a strike).</summary>
    private bool Handle(Session session, NetDataReader r)
    {
        // The first byte is the message type and the fields follow in the order read here. Fields
        // are all read before anything is changed, so a truncated message has no effect. A request
        // that is readable but refused still returns true and costs no strike.
        if (!r.TryGetByte(out byte kind)) return false;
        switch ((MessageType)kind)
        {
            case MessageType.JoinLobby:
                session.InLobby = true;
                SendRoomList(session);
                return true;
            case MessageType.JoinRoom:
                if (!r.TryGetName(out string name)) return false;
                JoinRoom(session, name);
                return true;
            case MessageType.CreateRoom:
                // The last flag is read and discarded, but it must be present or the message
                // counts as unreadable.
                if (!r.TryGetName(out string room) || !r.TryGetByte(out byte max) || !r.TryGetBool(out bool visible)
                    || !r.TryGetBool(out bool open) || !r.TryGetBool(out _)) return false;
                CreateRoom(session, room, max, visible, open);
                return true;
            case MessageType.Instantiate:
                if (!r.TryGetInt(out int token) || !r.TryGetName(out string resource) || !r.TryGetVector(out var position)
                    || !r.TryGetRotation(out var rotation)) return false;
                Instantiate(session, token, resource, position, rotation);
                return true;
            case MessageType.Destroy:
                if (!r.TryGetInt(out int destroyed)) return false;
                Destroy(session, destroyed);
                return true;
            case MessageType.State:
            case MessageType.Impact:
                if (!r.TryGetInt(out int instance) || !r.TryGetPayload(out var payload)) return false;
                Relay(session, (MessageType)kind, instance, payload);
                return true;
            default:
                return false;
        }
    }

    private void JoinRoom(Session session, string name)
    {
        // A player is in one room at a time, and the checks run from the general to the particular
        // so the client gets the first reason that applies.
        if (session.Room is not null) Refuse(session, MessageType.JoinFailed, "already in a room");
        else if (!_rooms.TryGetValue(name, out var room)) Refuse(session, MessageType.JoinFailed, $"no room is named {name}");
        else if (!room.IsOpen) Refuse(session, MessageType.JoinFailed, $"{name} is closed");
        else if (room.Players.Count >= room.MaxPlayers) Refuse(session, MessageType.JoinFailed, $"{name} is full");
        else Enter(session, room);
    }

    private void CreateRoom(Session session, string name, byte max, bool visible, bool open)
    {
        if (session.Room is not null) Refuse(session, MessageType.CreateFailed, "already in a room");
        else if (max < 1 || max > Limits.MaxRoomPlayers) Refuse(session, MessageType.CreateFailed, $"a room holds 1 to {Limits.MaxRoomPlayers} players");
        else if (session.RoomsCreated >= Limits.MaxRoomsPerConnection) Refuse(session, MessageType.CreateFailed, "too many rooms opened by this connection");
        else if (!_directory.TryAdd(name, max, visible)) Refuse(session, MessageType.CreateFailed, $"a room named {name} exists");
        else
        {
            session.RoomsCreated++;
            var room = new Room(name, max, open);
            _rooms[name] = room;
            Enter(session, room);
        }
    }

    private void Enter(Session session, Room room)
    {
        // Callers have checked that the session has no room and that this one has space. The
        // newcomer hears Joined first, then the players present, then their instances; only
        // afterwards are the others told of the newcomer.
        session.InLobby = false;
        session.Room = room;
        room.Players.Add(session);
        _directory.SetPlayerCount(room.Name, room.Players.Count);
        Start(MessageType.Joined).Put(room.Name, NetProtocol.MaxNameLength);
        SendTo(session, DeliveryMethod.ReliableOrdered);
        foreach (var other in room.Players)
        {
            if (other == session) continue;
            Start(MessageType.PlayerEntered).Put(other.PlayerId);
            SendTo(session, DeliveryMethod.ReliableOrdered);
        }
        foreach (var instance in room.Instances.Values)
        {
            // The request token is meaningful only to the client that asked for the instance, so
            // everyone else receives 0.
            Start(MessageType.Spawned).Put(instance with { RequestToken = 0 });
            SendTo(session, DeliveryMethod.ReliableOrdered);
        }
        Start(MessageType.PlayerEntered).Put(session.PlayerId);
        SendToRoom(room, session, DeliveryMethod.ReliableOrdered);
        SendRoomListToLobby();
    }

    private void LeaveRoom(Session session)
    {
        if (session.Room is not { } room) return;
        session.Room = null;
        // Removed before the broadcasts below, so they reach only those who stay and need no
        // exception.
        room.Players.Remove(session);
        // Copied to an array because the loop removes entries from the dictionary it is filtering.
        foreach (var instance in room.Instances.Values.Where(i => i.OwnerId == session.PlayerId).ToArray())
        {
            room.Instances.Remove(instance.InstanceId);
            Start(MessageType.Destroyed).Put(instance.InstanceId);
            SendToRoom(room, null, DeliveryMethod.ReliableOrdered);
        }
        session.Instances = 0;
        Start(MessageType.PlayerLeft).Put(session.PlayerId);
        SendToRoom(room, null, DeliveryMethod.ReliableOrdered);
        // An empty room is deleted at once, which frees its name for a new one.
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _directory.Remove(room.Name);
        }
        else _directory.SetPlayerCount(room.Name, room.Players.Count);
        SendRoomListToLobby();
    }

    private void Instantiate(Session session, int token, string resource, Vector3 position, Quaternion rotation)
    {
        if (session.Room is not { } room) Refuse(session, MessageType.Refused, "instantiate: not in a room");
        else if (!_spawnable.Contains(resource)) Refuse(session, MessageType.Refused, $"instantiate: {resource} is not a vehicle of the registry");
        else if (session.Instances >= Limits.MaxInstancesPerPlayer) Refuse(session, MessageType.Refused, $"instantiate: at most {Limits.MaxInstancesPerPlayer} instances a player");
        else
        {
            // The creator gets its own token back and can match the reply to its request; the
            // others get the same instance with token 0.
            var instance = new InstanceInfo(++_nextInstance, session.PlayerId, token, resource, position, rotation);
            room.Instances[instance.InstanceId] = instance;
            session.Instances++;
            Start(MessageType.Spawned).Put(instance);
            SendTo(session, DeliveryMethod.ReliableOrdered);
            Start(MessageType.Spawned).Put(instance with { RequestToken = 0 });
            SendToRoom(room, session, DeliveryMethod.ReliableOrdered);
        }
    }

    private void Destroy(Session session, int id)
    {
        if (!TryOwned(session, id, out var room))
        {
            Refuse(session, MessageType.Refused, $"destroy: instance {id} is not yours");
            return;
        }
        room.Instances.Remove(id);
        session.Instances--;
        Start(MessageType.Destroyed).Put(id);
        // The owner is included, so it too learns of the destruction from the server's message.
        SendToRoom(room, null, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>State goes to the others of the room only from the instance's owner; anything else is dropped.</summary>
    private void Relay(Session session, MessageType kind, int id, byte[] payload)
    {
        // Dropped without a refusal or a strike, as when state arrives for an instance that was
        // just destroyed.
        if (!TryOwned(session, id, out var room)) return;
        Start(kind).Put(id);
        _writer.PutBytesWithLength(payload);
        // State is sent sequenced: a lost update is not resent and a late one is discarded, since
        // a newer one replaces it. An impact happens once, so it must arrive.
        SendToRoom(room, session, kind == MessageType.State ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
    }

    private static bool TryOwned(Session session, int id, out Room room)
    {
        // Null when the session is in no room, so callers may use it only after a true result. The
        // id is looked up in the sender's own room alone.
        room = session.Room!;
        return session.Room is not null && room.Instances.TryGetValue(id, out var instance) && instance.OwnerId == session.PlayerId;
    }

    private void Refuse(Session session, MessageType kind, string reason)
    {
        // The reason is cut to 200 characters.
        Start(kind).Put(reason, 200);
        SendTo(session, DeliveryMethod.ReliableOrdered);
    }

    private void SendRoomList(Session session)
    {
        WriteRoomList();
        SendTo(session, DeliveryMethod.ReliableOrdered);
    }

    private void SendRoomListToLobby()
    {
        // The list is written once and the same bytes go to each session in the lobby.
        WriteRoomList();
        foreach (var session in _sessions.Values)
            if (session.InLobby) SendTo(session, DeliveryMethod.ReliableOrdered);
    }

    private void WriteRoomList()
    {
        // Layout: a two-byte count, then name, player count and capacity for each room. The player
        // count is capped to fit its byte, so 300 would be sent as 255.
        var rooms = _directory.Listed(Limits.MaxListedRooms);
        Start(MessageType.RoomList).Put((ushort)rooms.Count);
        foreach (var room in rooms)
        {
            _writer.Put(room.Name, NetProtocol.MaxNameLength);
            _writer.Put((byte)Math.Min(room.PlayerCount, byte.MaxValue));
            _writer.Put(room.MaxPlayers);
        }
    }

    private NetDataWriter Start(MessageType type)
    {
        // Begins a new message, discarding whatever the writer held, and returns the writer so the
        // first field can be chained.
        _writer.Reset();
        _writer.Put(type);
        return _writer;
    }

    private void SendTo(Session session, DeliveryMethod method) => session.Peer.Send(_writer, method);

    /// <summary>
    /// Sends the message now in the writer to the room's players; pass null as the exception to
    /// reach them all.
    /// </summary>
    private void SendToRoom(Room room, Session? except, DeliveryMethod method)
    {
        foreach (var player in room.Players)
            if (player != except) player.Peer.Send(_writer, method);
    }
}
