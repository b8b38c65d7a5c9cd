namespace Vexlo.RoomServer;

/// <summary>What one server allows each peer, so that no client can starve the others.</summary>
public sealed record ServerLimits
{
    /// <summary>Connections at once; a room holds at most <see cref="MaxRoomPlayers"/> of them.</summary>
    public int MaxPeers { get; init; } = 2000;

    /// <summary>The largest room a client may ask for.</summary>
    public int MaxRoomPlayers { get; init; } = 16;

    /// <summary>Networked instances one player may have alive at once: a few vehicles, not a flood.</summary>
    public int MaxInstancesPerPlayer { get; init; } = 8;

    /// <summary>Rooms one connection may open over its life (each failed creation retry counts).</summary>
    public int MaxRoomsPerConnection { get; init; } = 16;

    /// <summary>Messages a second a peer may send on average: 20 Hz state for every allowed instance and room to spare.</summary>
    public double MessagesPerSecond { get; init; } = 400;

    /// <summary>Messages a peer may send in one burst above the average rate.</summary>
    public double MessageBurst { get; init; } = 800;

    /// <summary>Malformed, oversized or over-rate messages a peer may send before it is dropped.</summary>
    public int MaxStrikes { get; init; } = 50;

    /// <summary>The lobby lists at most this many rooms in one message.</summary>
    public int MaxListedRooms { get; init; } = 200;

    /// <summary>Fragments of one reliable message; LiteNetLib allows 65535 (about 67 MB) by default.</summary>
    public int MaxFragments { get; init; } = 32;
}
