/*
 * Checks that OnlineSettings.Write and Read agree on a server address and port, using an in-memory
 * store, and what Read returns when nothing was written.
 */
using System.Net;
using Vexlo.Game.online;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;

namespace Vexlo.Game.Tests.online;

public class OnlineSettingsTests
{
    [Theory]
    [InlineData("192.168.1.20", 7777, -1062731500)]
    [InlineData("127.0.0.1", 9000, 2130706433)]
    [InlineData("10.0.0.5", 0, 167772165)]
    public void The_server_address_is_stored_as_one_integer_and_read_back(string address, int port, int stored)
    {
        var store = KeyValueStore.InMemory(Log.Quiet());
        OnlineSettings.Write(store, IPAddress.Parse(address), port);
        Assert.Equal(stored, store.GetInt(OnlineSettings.ServerKey));
        var read = OnlineSettings.Read(store);
        Assert.Equal(address, read.Server!.ToString());
        // A written port of 0 reads back as the default port.
        Assert.Equal(port == 0 ? NetProtocol.DefaultPort : port, read.Port);
    }

    [Fact]
    public void No_server_in_the_settings_means_hosting_one_on_the_default_port()
    {
        var read = OnlineSettings.Read(KeyValueStore.InMemory(Log.Quiet()));
        Assert.Null(read.Server);
        Assert.Equal(NetProtocol.DefaultPort, read.Port);
    }
}
