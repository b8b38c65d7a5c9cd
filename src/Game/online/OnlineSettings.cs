using System.Net;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;

namespace Vexlo.Game.online;

/// <summary>
/// Where online play connects, read from the settings: "netserver" holds the server's IPv4 address
/// packed in an integer (0: none, the game hosts a server of its own on loopback) and "netport" its
/// port (0: the default port).
/// </summary>
public readonly record struct OnlineSettings(IPAddress? Server, int Port)
{
    public const string ServerKey = "netserver";
    public const string PortKey = "netport";

    public static OnlineSettings Read(KeyValueStore store)
    {
        int packed = store.GetInt(ServerKey);
        int port = store.GetInt(PortKey);
        var server = packed == 0 ? null : new IPAddress(BitConverter.GetBytes(IPAddress.HostToNetworkOrder(packed)));
        return new OnlineSettings(server, port is > 0 and < 65536 ? port : NetProtocol.DefaultPort);
    }

    /// <summary>Stores a server to connect to (null: host one in the game).</summary>
    public static void Write(KeyValueStore store, IPAddress? server, int port)
    {
        int packed = server is null ? 0 : IPAddress.NetworkToHostOrder(BitConverter.ToInt32(server.MapToIPv4().GetAddressBytes()));
        store.SetInt(ServerKey, packed);
        store.SetInt(PortKey, port);
    }
}

/// <summary>
/// What the executable gives online play: a room server hosted in the game on loopback, for when the
/// settings name none. The server lives as long as the game, so leaving a scene does not close the
/// rooms of the other players on it.
/// </summary>
public sealed class OnlineServices(Func<int, IDisposable?> hostServer) : IDisposable
{
    private IDisposable? _hosted;

    /// <summary>Hosts a server on the port unless this game already does; false when the port is taken (another game on this machine hosts one, and this game joins it).</summary>
    public bool EnsureServer(int port)
    {
        _hosted ??= hostServer(port);
        return _hosted is not null;
    }

    public void Dispose()
    {
        _hosted?.Dispose();
        _hosted = null;
    }
}
