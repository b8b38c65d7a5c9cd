using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;
using Vexlo.Platform.UI;

namespace Vexlo.Game.online;

/// <summary>
/// Brings an online play scene into a room and hands over to <see cref="levelmanager"/>: connects,
/// joins the lobby, joins the first room of this scene that is less than half full or opens a new one,
/// then asks for the first vehicle. Lives on the room manager's object, switched on only online.
/// </summary>
public sealed class NetworkManager : Component
{
    public const string Joining = "Joining room please wait...";
    public const string CannotConnect = "Sorry cant connect to server at the moment please try again later";
    public const string FailedToConnect = "Failed to connect - ";

    /// <summary>Players a room is opened for.</summary>
    public const byte RoomSize = 10;

    /// <summary>The first online vehicle is always this type.</summary>
    public const int FirstVehicle = 2;

    /// <summary>Room creations tried before giving up, and the wait before the first retry (each later one waits longer by as much).</summary>
    public const int MaxCreateAttempts = 5;
    public const float CreateRetryDelay = 0.5f;

    /// <summary>Random-join failures after which the player is told to come back later.</summary>
    public const int MaxJoinFailures = 5;

    public levelmanager? manager;
    public List<RoomInfo> uprooms = new();
    public ToggleWindow? notificpulse;
    public Text? notificationtext;
    public int faliurs;

    /// <summary>Room creations tried in a row without success.</summary>
    public int createattempts;

    /// <summary>What the game hosts for itself; null in a game that only connects to servers named in the settings.</summary>
    public OnlineServices? services;

    /// <summary>Set for tests: connect here instead of where the settings say.</summary>
    public (string Host, int Port)? serveroverride;

    private RoomClient? _client;
    private RoomSession? _session;
    private bool _closing;

    public RoomClient? Client => _client;
    public RoomSession? Session => _session;

    public void shownotification(string message)
    {
        if (notificationtext is not null) notificationtext.Value = message;
        notificpulse?.Show();
    }

    protected override void OnStarted()
    {
        var runtime = Runtime!;
        _client = new RoomClient();
        _session = new RoomSession(runtime, _client);
        _client.Connected += OnConnectedToMaster;
        _client.RoomListUpdated += OnRoomListUpdate;
        _client.CreateFailed += OnCreateRoomFailed;
        _client.JoinFailed += OnJoinRoomFailed;
        _client.JoinedRoom += OnJoinedRoom;
        _client.Disconnected += OnDisconnected;
        _client.Refused += reason => runtime.Log.Warning($"the room server refused: {reason}");
        var (host, port) = serveroverride ?? Destination(runtime);
        shownotification(Joining);
        _client.Connect(host, port);
    }

    /// <summary>The server the settings name, or this machine's, hosting one first when the game can.</summary>
    private (string Host, int Port) Destination(Runtime runtime)
    {
        var settings = OnlineSettings.Read(runtime.Store);
        if (settings.Server is { } server) return (server.ToString(), settings.Port);
        if (services?.EnsureServer(settings.Port) == false)
            runtime.Log.Info($"port {settings.Port} is taken: joining the room server already running on this machine");
        return (RoomClient.Loopback, settings.Port);
    }

    /// <summary>Network events are delivered here, on the main thread, once a frame.</summary>
    protected override void OnFrame()
    {
        _client?.Poll();
        if (_closing) Close();
    }

    protected override void OnDestroyed() => Close();

    protected override void OnApplicationQuit() => Close();

    private void Close()
    {
        if (_client is null) return;
        _client.Disconnected -= OnDisconnected;
        _client.Disconnect();
        _client.Dispose();
        _client = null;
    }

    public void OnConnectedToMaster(string region)
    {
        Runtime!.Log.Info("connectrd to" + region);
        _client!.JoinLobby();
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        if (_client?.CurrentRoom is not null) return;
        var runtime = Runtime!;
        var scene = runtime.Scene!;
        uprooms = rooms.ToList();
        runtime.Log.Info($"{uprooms.Count} {scene.BuildIndex}");
        foreach (var room in uprooms)
        {
            runtime.Log.Info(room.Name);
            if (room.Name.ToLowerInvariant().Contains(scene.Name.ToLowerInvariant()) && room.PlayerCount < room.MaxPlayers / 2)
            {
                _client!.JoinRoom(room.Name);
                return;
            }
        }
        CreateRoom();
    }

    /// <summary>A new room for this scene: its name, a space and a number from 0 to 9999.</summary>
    public RoomOptions NewRoomOptions() =>
        new(Runtime!.Scene!.Name + " " + Runtime.Random.Range(0, 10000), RoomSize, IsVisible: true, IsOpen: true, PublishUserId: true);

    private void CreateRoom()
    {
        createattempts++;
        _client?.CreateRoom(NewRoomOptions());
    }

    /// <summary>
    /// Tries again with a new number, after a wait that grows with each failure; after
    /// <see cref="MaxCreateAttempts"/> failures the player is told and the scene is played offline.
    /// </summary>
    public void OnCreateRoomFailed(string reason)
    {
        Runtime!.Log.Info($"room creation failed: {reason}");
        if (createattempts >= MaxCreateAttempts)
        {
            GoOffline(CannotConnect);
            return;
        }
        StartTask(RetryCreate(CreateRetryDelay * createattempts));
    }

    private IEnumerator<Wait> RetryCreate(float delay)
    {
        yield return Wait.ForSeconds(delay);
        if (_client is { CurrentRoom: null }) CreateRoom();
    }

    /// <summary>A listed room could not be joined (it filled up or closed meanwhile): the lobby's list is asked for again and matched afresh.</summary>
    public void OnJoinRoomFailed(string reason)
    {
        Runtime!.Log.Info($"failed to join room: {reason}");
        _client?.JoinLobby();
    }

    /// <summary>The service could not place the player in a random room.</summary>
    public void OnJoinRandomFailed()
    {
        Runtime!.Log.Info("failed to join room");
        CreateRoom();
        faliurs++;
        if (faliurs > MaxJoinFailures) shownotification(CannotConnect);
    }

    public void OnDisconnected(string cause) => GoOffline(FailedToConnect + cause);

    public void OnJoinedRoom(string room)
    {
        Runtime!.Log.Info(room);
        createattempts = 0;
        notificpulse?.Hide();
        if (manager is null) return;
        manager.network = _session;
        manager.SpawnCar(FirstVehicle);
    }

    /// <summary>Online play is over for this scene: the message stays up and the player drives on offline with the vehicle they had.</summary>
    private void GoOffline(string message)
    {
        shownotification(message);
        _session?.End();
        manager?.PlayOffline();
        _closing = true;
    }
}
