using System.Numerics;
using LiteNetLib.Utils;

namespace Vexlo.Platform.Net;

/// <summary>The kinds of message of the room protocol; the first byte of every message.</summary>
public enum MessageType : byte
{
    // client to server
    JoinLobby = 1,
    JoinRoom = 2,
    CreateRoom = 3,
    Instantiate = 4,
    Destroy = 5,
    State = 6,
    Impact = 7,

    // server to client
    Welcome = 32,
    RoomList = 33,
    Joined = 34,
    JoinFailed = 35,
    CreateFailed = 36,
    PlayerEntered = 37,
    PlayerLeft = 38,
    Spawned = 39,
    Destroyed = 40,
    Refused = 41,
}

/// <summary>A room as the lobby lists it.</summary>
public readonly record struct RoomInfo(string Name, int PlayerCount, byte MaxPlayers);

/// <summary>What a new room is created with.</summary>
public sealed record RoomOptions(string Name, byte MaxPlayers, bool IsVisible = true, bool IsOpen = true, bool PublishUserId = true);

/// <summary>A networked instance as the server announces it: id, owner, registry name and pose at creation.</summary>
public readonly record struct InstanceInfo(int InstanceId, int OwnerId, int RequestToken, string Name, Vector3 Position, Quaternion Rotation);

/// <summary>
/// Constants and field codecs shared by the room server and its clients. Everything read from the wire
/// goes through the Try readers: a short or malformed message reads as false, never as an exception.
/// </summary>
public static class NetProtocol
{
    /// <summary>Bumped whenever a message changes shape; a server refuses clients of another version.</summary>
    public const int Version = 2;

    /// <summary>Keeps stray programs off the port; it is a greeting, not a password.</summary>
    public const string DefaultConnectionKey = "vexlo-rooms";

    public const int DefaultPort = 7777;

    /// <summary>No message of the protocol comes near this; anything larger is garbage.</summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>Room and resource names are short words.</summary>
    public const int MaxNameLength = 64;

    /// <summary>State and impact payloads ride in one unreliable packet with room for the header.</summary>
    public const int MaxPayloadBytes = 512;

    /// <summary>A client that hears nothing from the server for this long calls it gone (and the server the client).</summary>
    public const int DisconnectTimeoutMs = 3000;

    /// <summary>The region name this server reports; one server is one region.</summary>
    public const string LocalRegion = "local";

    public static void Put(this NetDataWriter w, MessageType type) => w.Put((byte)type);

    public static void Put(this NetDataWriter w, Vector3 v)
    {
        w.Put(v.X);
        w.Put(v.Y);
        w.Put(v.Z);
    }

    public static void Put(this NetDataWriter w, Quaternion q)
    {
        w.Put(q.X);
        w.Put(q.Y);
        w.Put(q.Z);
        w.Put(q.W);
    }

    public static void Put(this NetDataWriter w, in InstanceInfo info)
    {
        w.Put(info.InstanceId);
        w.Put(info.OwnerId);
        w.Put(info.RequestToken);
        w.Put(info.Name, MaxNameLength);
        w.Put(info.Position);
        w.Put(info.Rotation);
    }

    public static bool TryGetVector(this NetDataReader r, out Vector3 v)
    {
        v = default;
        if (!r.TryGetFloat(out float x) || !r.TryGetFloat(out float y) || !r.TryGetFloat(out float z)) return false;
        v = new Vector3(x, y, z);
        return float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
    }

    /// <summary>A unit rotation; anything else (zero, NaN, far from unit length) is refused.</summary>
    public static bool TryGetRotation(this NetDataReader r, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (!r.TryGetFloat(out float x) || !r.TryGetFloat(out float y) || !r.TryGetFloat(out float z) || !r.TryGetFloat(out float w)) return false;
        var read = new Quaternion(x, y, z, w);
        float length = read.Length();
        if (!float.IsFinite(length) || MathF.Abs(length - 1f) > 0.01f) return false;
        q = Quaternion.Normalize(read);
        return true;
    }

    /// <summary>A name of printable characters, not empty, at most <see cref="MaxNameLength"/> long.</summary>
    public static bool TryGetName(this NetDataReader r, out string name)
    {
        name = "";
        if (!r.TryGetString(out string? read) || read is null || read.Length == 0 || read.Length > MaxNameLength) return false;
        foreach (char c in read)
            if (char.IsControl(c)) return false;
        name = read;
        return true;
    }

    public static bool TryGetInstance(this NetDataReader r, out InstanceInfo info)
    {
        info = default;
        if (!r.TryGetInt(out int id) || !r.TryGetInt(out int owner) || !r.TryGetInt(out int token)
            || !r.TryGetName(out string name) || !r.TryGetVector(out var position) || !r.TryGetRotation(out var rotation)) return false;
        info = new InstanceInfo(id, owner, token, name, position, rotation);
        return true;
    }

    /// <summary>The rest of the message as a payload of at most <see cref="MaxPayloadBytes"/>.</summary>
    public static bool TryGetPayload(this NetDataReader r, out byte[] payload)
    {
        payload = Array.Empty<byte>();
        if (!r.TryGetBytesWithLength(out byte[]? read) || read is null || read.Length > MaxPayloadBytes) return false;
        payload = read;
        return true;
    }

    /// <summary>What a client sends with its connection request: the key and the protocol version.</summary>
    public static NetDataWriter Greeting(string key, int version)
    {
        var w = new NetDataWriter();
        w.Put(key, MaxNameLength);
        w.Put(version);
        return w;
    }
}
