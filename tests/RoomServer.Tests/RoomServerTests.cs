/*
 * Drives a real room server over loopback through recording clients and checks its rules on
 * admission, ownership, limits, the lobby and malformed traffic. Each test owns its LoopbackRoom,
 * and a client's lists fill only while that room polls, which Until, Settle and Poll do. Requests
 * are therefore followed by an Until on the expected effect before anything is asserted. Where the
 * point is that nothing arrives, Settle first gives a stray message time to show up.
 */
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Vexlo.Platform.Net;
using static Vexlo.RoomServer.Tests.LoopbackRoom;

namespace Vexlo.RoomServer.Tests;

public class RoomServerTests
{
    [Theory]
    [InlineData("wrong key", NetProtocol.Version, "wrong connection key")]
    [InlineData(NetProtocol.DefaultConnectionKey, NetProtocol.Version + 1, "protocol version")]
    public void A_client_with_another_key_or_version_is_refused_with_the_reason(string key, int version, string reason)
    {
        using var room = new LoopbackRoom();
        // Waiting for IsConnected would time out here, since the refusal is the expected outcome.
        var client = room.Connect(key, version, wait: false);
        room.Until(() => client.Disconnect is not null);
        Assert.StartsWith("ConnectionRejected", client.Disconnect);
        Assert.Contains(reason, client.Disconnect);
    }

    [Fact]
    public void Ids_come_from_the_server_and_an_instance_appears_and_goes_for_everyone_in_the_room()
    {
        using var room = new LoopbackRoom();
        var a = room.InRoom("Town 1");
        var b = room.InRoom("Town 1");
        var elsewhere = room.InRoom("Grid 7");
        Assert.NotEqual(a.Net.PlayerId, b.Net.PlayerId);

        var car = room.Spawn(a);
        room.Until(() => b.Spawned.Any(s => s.InstanceId == car.InstanceId));
        // Single also fails if the instance was announced to b twice.
        var seen = b.Spawned.Single();
        Assert.Equal((a.Net.PlayerId, Car, new Vector3(1, 2, 3)), (seen.OwnerId, seen.Name, seen.Position));

        var late = room.InRoom("Town 1");
        room.Until(() => late.Spawned.Any(s => s.InstanceId == car.InstanceId), "a late joiner is told of the instances there");

        a.Net.Destroy(car.InstanceId);
        room.Until(() => b.Destroyed.Contains(car.InstanceId) && late.Destroyed.Contains(car.InstanceId) && a.Destroyed.Contains(car.InstanceId));
        // Absence can't be waited for as a condition, so polling goes on for a while before the
        // other room's client is checked.
        room.Settle();
        Assert.Empty(elsewhere.Spawned);
    }

    [Fact]
    public void Only_the_owner_updates_or_destroys_an_instance_and_only_registry_names_are_created()
    {
        using var room = new LoopbackRoom();
        var owner = room.InRoom("Town 1");
        var other = room.InRoom("Town 1");
        var car = room.Spawn(owner);
        room.Until(() => other.Spawned.Count == 1);

        other.Net.Destroy(car.InstanceId);
        other.Net.SendState(car.InstanceId, new byte[] { 1, 2, 3 });
        other.Net.Instantiate("../../etc/passwd", Vector3.Zero, Quaternion.Identity);
        // Three requests go out but exactly two refusals are awaited: one for touching another
        // player's car and one for the unknown name. A third would fail the wait if it came in the
        // same poll as the second.
        room.Until(() => other.Refusals.Count == 2);
        room.Settle();

        Assert.Contains(other.Refusals, r => r.Contains("not yours"));
        Assert.Contains(other.Refusals, r => r.Contains("not a vehicle of the registry"));
        Assert.Empty(owner.Destroyed);
        Assert.Empty(owner.States);

        // The owner's own update does get through, so the empty lists above can't be explained by
        // states not being relayed at all.
        owner.Net.SendState(car.InstanceId, new byte[] { 9 });
        room.Until(() => other.States.Count == 1);
        Assert.Equal(new byte[] { 9 }, other.States[0].Payload);
    }

    [Fact]
    public void A_leaving_player_takes_their_instances_and_an_empty_room_closes()
    {
        using var room = new LoopbackRoom();
        var leaver = room.InRoom("Town 5");
        var stayer = room.InRoom("Town 5");
        var first = room.Spawn(leaver);
        var second = room.Spawn(leaver);
        room.Until(() => stayer.Spawned.Count == 2);

        leaver.Net.Disconnect();
        room.Until(() => stayer.Destroyed.Count == 2);
        // Both sides are sorted because the order in which the two removals arrive doesn't matter.
        Assert.Equal(new[] { first.InstanceId, second.InstanceId }.Order(), stayer.Destroyed.Order());
        Assert.Equal(1, room.Server.ListRooms().Single().PlayerCount);

        stayer.Net.Disconnect();
        room.Until(() => room.Server.ListRooms().Count == 0);
    }

    [Fact]
    public void Caps_on_instances_rooms_and_room_size_hold()
    {
        var limits = new ServerLimits { MaxInstancesPerPlayer = 2, MaxRoomsPerConnection = 1 };
        using var room = new LoopbackRoom(limits);
        var player = room.InRoom("Town 1");
        room.Spawn(player);
        room.Spawn(player);
        // Sent directly instead of through Spawn, which would wait for an instance that is never
        // granted and fail after Patience.
        player.Net.Instantiate(Car, Vector3.Zero, Quaternion.Identity);
        room.Until(() => player.Refusals.Count == 1);
        Assert.Contains("at most 2", player.Refusals[0]);

        player.Net.Disconnect();
        var creator = room.Connect();
        // The request for 40 places is refused and the one for 2 succeeds under the same name, so
        // a refused creation must not leave the name taken. Both are sent before any wait, and the
        // condition below needs both answers.
        creator.Net.CreateRoom(new RoomOptions("Town 2", 40));
        creator.Net.CreateRoom(new RoomOptions("Town 2", 2));
        room.Until(() => creator.Net.CurrentRoom == "Town 2" && creator.Failures.Count == 1);
        Assert.Contains("1 to", creator.Failures[0]);

        // The room already exists, so InRoom joins it and fills the second of its two places. The
        // third client calls JoinRoom itself because InRoom would wait for an entry that never
        // happens.
        var second = room.InRoom("Town 2");
        var third = room.Connect();
        third.Net.JoinRoom("Town 2");
        room.Until(() => third.Failures.Count == 1);
        Assert.Contains("full", third.Failures[0]);
        Assert.Null(third.Net.CurrentRoom);
        Assert.Equal("Town 2", second.Net.CurrentRoom);
    }

    [Fact]
    public void The_lobby_lists_rooms_with_their_counts_and_updates_when_they_change()
    {
        using var room = new LoopbackRoom();
        var lobby = room.Connect();
        IReadOnlyList<RoomInfo> last = Array.Empty<RoomInfo>();
        lobby.Net.RoomListUpdated += rooms => last = rooms;
        lobby.Net.JoinLobby();
        room.InRoom("Town 12");
        room.InRoom("Town 12");
        room.InRoom("desert 3");
        // Earlier lists may show one room or one player, so the wait runs until the final counts
        // appear. Checking Count first also keeps last[0] from being read on the empty starting
        // list.
        room.Until(() => last.Count == 2 && last[0].PlayerCount == 2);
        // The 10 is the room size InRoom asks for when it creates a room.
        Assert.Equal(new RoomInfo("Town 12", 2, 10), last[0]);
        Assert.Equal(new RoomInfo("desert 3", 1, 10), last[1]);
    }

    /// <summary>
    /// Random datagrams at the port, and a connected client that sends truncated and random messages:
    /// the server stays up, the garbage sender is dropped, the honest players keep their room and their
    /// state keeps flowing.
    /// </summary>
    [Fact]
    public void Garbage_and_truncated_packets_leave_the_server_up_and_honest_players_connected()
    {
        using var room = new LoopbackRoom();
        var a = room.InRoom("Town 1");
        var b = room.InRoom("Town 1");
        var car = room.Spawn(a);
        // A fixed seed gives the same sequence of lengths and bytes on each run, which helps when
        // repeating a failure.
        var random = new Random(7);

        using (var udp = new UdpClient())
        {
            var target = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, room.Server.Port);
            var datagram = new byte[1500];
            for (int i = 0; i < 100_000; i++)
            {
                // The upper bound is exclusive, so lengths run from 0 to 1499 and empty datagrams
                // are included.
                int length = random.Next(0, datagram.Length);
                random.NextBytes(datagram.AsSpan(0, length));
                udp.Send(datagram, length, target);
                if (i % 5000 == 0) room.Poll();
            }
        }

        var vandal = room.InRoom("Town 1");
        // Written by hand as a well-formed message so that its cut-off prefixes begin like a
        // genuine request and break at varying points within the fields.
        var honest = new LiteNetLib.Utils.NetDataWriter();
        honest.Put(MessageType.Instantiate);
        honest.Put(1);
        honest.Put(Car, NetProtocol.MaxNameLength);
        honest.Put(new Vector3(1, 2, 3));
        honest.Put(Quaternion.Identity);
        var whole = honest.CopyData();
        // Disconnect is only set during a poll, and that happens every 50 sends, so some messages
        // may still be sent after the server has dropped the client.
        for (int i = 0; i < 2000 && vandal.Disconnect is null; i++)
        {
            // Even rounds send a strict prefix, since Next never returns whole.Length: the
            // complete message is never sent, though an empty one can be. Odd rounds send pure
            // noise.
            var bytes = i % 2 == 0 ? whole[..random.Next(0, whole.Length)] : RandomBytes(random);
            vandal.Net.SendRaw(bytes, DeliveryMethod.ReliableUnordered);
            if (i % 50 == 0) room.Poll();
        }
        room.Until(() => vandal.Disconnect is not null, "the garbage sender is dropped");

        Assert.True(room.Server.IsRunning);
        Assert.Equal(0, room.Server.CaughtErrors);
        Assert.True(a.Net.IsConnected && b.Net.IsConnected);
        // The count was 3 with the garbage sender inside; reaching 2 shows that its place was
        // released and the others kept theirs.
        room.Until(() => room.Server.ListRooms().Single().PlayerCount == 2, "the room keeps its two honest players");
        a.Net.SendState(car.InstanceId, new byte[] { 42 });
        room.Until(() => b.States.Any(s => s.Payload.SequenceEqual(new byte[] { 42 })), "state still flows");
    }

    /// <summary>
    /// Returns 1 to 1399 random bytes, drawn from the caller's generator so that the seeded
    /// sequence carries on.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 1400)];
        random.NextBytes(bytes);
        return bytes;
    }
}
