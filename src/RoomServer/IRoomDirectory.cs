using Vexlo.Platform.Net;

namespace Vexlo.RoomServer;

/// <summary>
/// Where rooms are listed: which names are taken, how full each room is, which the lobby shows. The
/// server keeps the rooms themselves; a directory shared by several servers can stand in for the
/// in-memory one without the server or the game changing.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Claims a name for a new room; false when a room of that name exists.</summary>
    bool TryAdd(string name, byte maxPlayers, bool visible);

    void SetPlayerCount(string name, int players);

    void Remove(string name);

    /// <summary>The rooms the lobby shows, in the order they were opened, at most <paramref name="limit"/>.</summary>
    IReadOnlyList<RoomInfo> Listed(int limit);
}

/// <summary>The directory of a single server: a dictionary in memory, in opening order.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private sealed record Entry(string Name, byte MaxPlayers, bool Visible, long Order)
    {
        public int Players { get; set; }
    }

    private readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    private long _opened;

    public bool TryAdd(string name, byte maxPlayers, bool visible) => _rooms.TryAdd(name, new Entry(name, maxPlayers, visible, _opened++));

    public void SetPlayerCount(string name, int players)
    {
        if (_rooms.TryGetValue(name, out var entry)) entry.Players = players;
    }

    public void Remove(string name) => _rooms.Remove(name);

    public IReadOnlyList<RoomInfo> Listed(int limit) => _rooms.Values.Where(r => r.Visible).OrderBy(r => r.Order).Take(limit)
        .Select(r => new RoomInfo(r.Name, r.Players, r.MaxPlayers)).ToArray();
}
