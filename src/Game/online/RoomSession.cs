using System.Numerics;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;

namespace Vexlo.Game.online;

/// <summary>
/// The play scene's networked vehicles over a room client: the local player's instances (created at
/// once, bound to the id the server hands out), the copies of everyone else's, their state and their
/// removal. Runs on the main thread; the client's events reach it while the room manager polls.
/// </summary>
public sealed class RoomSession : INetworkSpawner
{
    private readonly Runtime _runtime;
    private readonly RoomClient _client;
    private readonly Dictionary<int, networkedvehicle> _pending = new();
    private readonly Dictionary<int, networkedvehicle> _instances = new();

    public RoomSession(Runtime runtime, RoomClient client)
    {
        _runtime = runtime;
        _client = client;
        client.Spawned += OnSpawned;
        client.Destroyed += OnDestroyed;
        client.StateReceived += (id, payload) => Find(id)?.Receive(payload);
        client.ImpactReceived += (id, payload) => { if (Find(id) is { ismine: false } copy) copy.ReceiveParts(payload); };
        client.PlayerEntered += _ => { foreach (var mine in Vehicles.Where(v => v.ismine)) mine.Parts.ResendAll(); };
    }

    public RoomClient Client => _client;

    /// <summary>Every networked vehicle of the room this game shows, its own and the copies.</summary>
    public IEnumerable<networkedvehicle> Vehicles => _instances.Values.Concat(_pending.Values).Where(v => v.GameObject.IsAlive());

    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation)
    {
        if (_client.CurrentRoom is null) return null;
        if (_runtime.Resources.Load(resourcePath, out string? error) is not { } template)
        {
            _runtime.Log.Warning($"networked vehicle not created: {error}");
            return null;
        }
        var instance = _runtime.Instantiate(template, position, rotation);
        var net = instance.AddComponent<networkedvehicle>();
        net.ismine = true;
        net.ownerid = _client.PlayerId;
        net.session = this;
        _pending[_client.Instantiate(resourcePath, position, rotation)] = net;
        return instance;
    }

    public bool IsMine(GameObject instance) => instance.GetComponent<networkedvehicle>() is { ismine: true };

    public void DestroyEverywhere(GameObject instance)
    {
        if (instance.GetComponent<networkedvehicle>() is not { ismine: true } net) return;
        if (net.instanceid != 0)
        {
            _instances.Remove(net.instanceid);
            _client.Destroy(net.instanceid);
        }
        net.session = null;
    }

    public void SendState(int instanceId, ReadOnlySpan<byte> payload) => _client.SendState(instanceId, payload);

    public void SendImpact(int instanceId, ReadOnlySpan<byte> payload) => _client.SendImpact(instanceId, payload);

    /// <summary>
    /// Online play is over (the connection ended): the copies of other players' vehicles go, the
    /// player's own stay as ordinary local vehicles.
    /// </summary>
    public void End()
    {
        foreach (var vehicle in Vehicles.ToArray())
        {
            if (vehicle.ismine) vehicle.session = null;
            else _runtime.Destroy(vehicle.GameObject);
        }
        _instances.Clear();
        _pending.Clear();
    }

    private networkedvehicle? Find(int id) => _instances.TryGetValue(id, out var v) && v.GameObject.IsAlive() ? v : null;

    private void OnSpawned(InstanceInfo info)
    {
        if (info.OwnerId == _client.PlayerId)
        {
            if (!_pending.Remove(info.RequestToken, out var mine)) return;
            if (mine.session is null || !mine.GameObject.IsAlive())
            {
                // Retired before the server answered: retire it everywhere now.
                _client.Destroy(info.InstanceId);
                return;
            }
            mine.instanceid = info.InstanceId;
            _instances[info.InstanceId] = mine;
            return;
        }
        if (_instances.ContainsKey(info.InstanceId) || _runtime.Resources.Load(info.Name, out _) is not { } template) return;
        var copy = _runtime.Instantiate(template, info.Position, info.Rotation);
        var net = copy.AddComponent<networkedvehicle>();
        net.instanceid = info.InstanceId;
        net.ownerid = info.OwnerId;
        net.MakeCopy();
        _instances[info.InstanceId] = net;
    }

    private void OnDestroyed(int id)
    {
        if (!_instances.Remove(id, out var vehicle) || vehicle.ismine) return;
        _runtime.Destroy(vehicle.GameObject);
    }
}
