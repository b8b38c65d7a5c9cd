/*
 * Runs NetworkManager against a room server on loopback, from choosing a room to losing the
 * connection. Server starts a host, Occupy fills it with bare clients where a test needs existing
 * rooms, and OnlineGame adds a headless play scene that connects to it. OnlineGame.Until and
 * OnlineGame.For then drive the frames, and nothing in a game advances between those calls. A
 * server has to be started before a game is built on it, because the game takes its port in the
 * constructor.
 */
using System.Numerics;
using Vexlo.Game.online;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Net;
using Vexlo.RoomServer;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.online;

public class NetworkManagerTests
{
    /// <summary>
    /// Holds the same paths that OnlineGame registers for Templates(); a template added there needs
    /// its path here too.
    /// </summary>
    private static readonly IReadOnlySet<string> Registry = new HashSet<string> { "VexloPrefab/car", "VexloPrefab/truck" };

    private static GameObject[] Templates() => new[] { Template("car", 2), Template("truck", 4, free: false, spawndistance: 7) };

    private static RoomHost Server(ServerLimits? limits = null)
    {
        var server = new RoomHost(Registry, limits);
        // Port 0 lets the system pick a free port, so tests do not collide; callers read the real
        // one from server.Port.
        Assert.True(server.Start(0, System.Net.IPAddress.Loopback));
        return server;
    }

    /// <summary>Fills the server with rooms of these names and player counts, held by bare clients.</summary>
    private static List<RoomClient> Occupy(RoomHost server, (string Name, int Players)[] rooms)
    {
        // The caller keeps these clients until its checks are done, since the connected players
        // are what give the rooms their counts.
        var clients = new List<RoomClient>();
        foreach (var (name, players) in rooms)
            for (int i = 0; i < players; i++)
            {
                var c = new RoomClient();
                clients.Add(c);
                c.Connect(RoomClient.Loopback, server.Port);
                // One deadline covers both connecting and entering the room, so a slow connection
                // leaves less time for the second wait.
                var deadline = DateTime.UtcNow + OnlineGame.Patience;
                while (!c.IsConnected && DateTime.UtcNow < deadline) { c.Poll(); Thread.Sleep(2); }
                // The first player of a room creates it and the rest join by name, so "town 12"
                // with 4 players means one creation and three joins. Waiting for CurrentRoom
                // before the next client starts ensures the room exists when it is joined.
                if (i == 0) c.CreateRoom(new RoomOptions(name, NetworkManager.RoomSize));
                else c.JoinRoom(name);
                while (c.CurrentRoom is null && DateTime.UtcNow < deadline) { c.Poll(); Thread.Sleep(2); }
                Assert.Equal(name, c.CurrentRoom);
            }
        return clients;
    }

    /// <summary>
    /// Five players is the boundary: a room with 4 is joined, a room with 5 is passed over. The
    /// lower-case names also show that the scene "Town" matches regardless of case.
    /// </summary>
    public static TheoryData<string, int[], string?> RoomTable => new()
    {
        // rooms "town 12" and "town 77" with these counts, or "desert 3" alone; the room joined, or null for a new one
        { "town 12,town 77", new[] { 4, 5 }, "town 12" },
        { "town 12,town 77", new[] { 5, 5 }, null },
        { "desert 3", new[] { 1 }, null },
        { "", Array.Empty<int>(), null },
    };

    [Theory]
    [MemberData(nameof(RoomTable))]
    public void Joins_the_first_room_of_the_scene_below_half_full_or_opens_one_named_after_the_scene(string names, int[] counts, string? joined)
    {
        using var server = Server();
        // Removing empty entries turns the empty name string into zero rooms instead of one
        // nameless room.
        var rooms = names.Split(',', StringSplitOptions.RemoveEmptyEntries).Zip(counts).ToArray();
        // The rooms have to be full before the game starts, because it picks a room from what the
        // server lists when it connects.
        var holders = Occupy(server, rooms);
        using var game = new OnlineGame(server, Templates());

        OnlineGame.Until(() => game.Rooms.Client?.CurrentRoom is not null, "in a room", game);
        string room = game.Rooms.Client!.CurrentRoom!;
        if (joined is not null) Assert.Equal(joined, room);
        else Assert.Matches(@"^Town \d{1,4}$", room);
        // The listed rooms include those that were not suitable, so the "desert 3" case still
        // counts one.
        Assert.Equal(rooms.Length, game.Rooms.uprooms.Count);

        OnlineGame.Until(() => game.Manager.spawnedcar.Count == 1, "first vehicle", game);
        Assert.Equal("car", game.Fixture.Current!.Name);
        Assert.Equal(OnlineGame.OnlineSpawn, game.Fixture.Current.Transform.Position);
        Assert.False(game.Fixture.BannerShown);
        holders.ForEach(h => h.Dispose());
    }

    [Fact]
    public void Vehicles_appear_and_are_replaced_on_every_screen_and_leave_with_their_player()
    {
        using var server = Server();
        using var a = new OnlineGame(server, Templates());
        using var b = new OnlineGame(server, Templates());
        OnlineGame.Until(() => a.Copies.Length == 1 && b.Copies.Length == 1, "each sees the other's car", a, b);
        Assert.Equal(a.Rooms.Client!.CurrentRoom, b.Rooms.Client!.CurrentRoom);
        // Instantiated copies may carry a "(Clone)" suffix, which is stripped before comparing
        // with the template name.
        Assert.Equal("car", b.Copies[0].GameObject.Name.Replace("(Clone)", ""));
        Assert.False(b.Session.IsMine(b.Copies[0].GameObject));

        a.Manager.carspwan(4);
        // The count stays at one throughout, so only the name shows that the truck has taken the
        // car's place.
        OnlineGame.Until(() => b.Copies.Length == 1 && b.Copies[0].GameObject.Name.StartsWith("truck"), "the replacement reaches the other", a, b);
        Assert.Equal("truck", Assert.Single(a.Manager.spawnedcar).Name);

        // The other player cannot delete a copy: the roster never holds it and the server refuses it.
        var copy = b.Copies[0].GameObject;
        b.Session.DestroyEverywhere(copy);
        // A refusal sends nothing to wait for, so half a second of frames gives a wrongly accepted
        // deletion time to reach the owner.
        OnlineGame.For(0.5, a, b);
        Assert.True(a.Fixture.Current!.IsAlive());

        // Only the client is dropped, without b leaving the room first; b's frames also stop, so a
        // has to learn of it from the server.
        b.Rooms.Client!.Dispose();
        double seconds = OnlineGame.Until(() => a.Copies.Length == 0, "a killed player's car goes", a);
        Assert.True(seconds < 5, $"took {seconds:0.0} s");
    }

    [Fact]
    public void A_lost_server_is_reported_and_the_player_drives_on_offline_with_the_vehicle_they_had()
    {
        // Not a using declaration, because shutting the server down is the middle step of the
        // test.
        var server = Server();
        using var game = new OnlineGame(server, Templates());
        OnlineGame.Until(() => game.Manager.spawnedcar.Count == 1, "first vehicle", game);
        var car = game.Fixture.Current;

        server.Dispose();
        double seconds = OnlineGame.Until(() => !game.Manager.OnlineEnvironment, "offline", game);
        Assert.True(seconds < 5, $"took {seconds:0.0} s");
        Assert.StartsWith(NetworkManager.FailedToConnect, game.Fixture.BannerText);
        Assert.True(game.Fixture.BannerShown);
        // The same object, not merely the same model: going offline must not respawn the vehicle.
        Assert.Same(car, game.Fixture.Current);

        game.Manager.carspwan(4);
        // Offline spawning is delayed by about a second, hence 1.1 s; the new truck is added
        // beside the old car, giving two.
        game.Fixture.Host.RunSeconds(1.1f);
        Assert.Equal(2, game.Manager.spawnedcar.Count);
    }

    [Fact]
    public void No_server_at_all_starts_an_offline_game_after_the_failure_message()
    {
        // Starting and stopping a server yields a port number that was free a moment ago and now
        // has no listener.
        using var server = Server();
        int port = server.Port;
        server.Dispose();
        var templates = Templates();
        using var game = new OnlineGame(new RoomHost(Registry), templates);
        // The host passed to OnlineGame is never started, so its port is replaced with the dead
        // one before Until runs the frames.
        game.Rooms.serveroverride = (RoomClient.Loopback, port);
        OnlineGame.Until(() => !game.Manager.OnlineEnvironment, "offline", game);
        Assert.StartsWith(NetworkManager.FailedToConnect, game.Fixture.BannerText);
        Assert.Equal("car", Assert.Single(game.Manager.spawnedcar).Name);
    }

    [Fact]
    public void A_failed_room_creation_is_retried_a_few_times_with_growing_waits_then_given_up()
    {
        // With no rooms allowed per connection the client still connects, but its room creations
        // are refused.
        using var server = Server(new ServerLimits { MaxRoomsPerConnection = 0 });
        using var game = new OnlineGame(server, Templates());
        using var log = new LogCapture(game.Fixture.Host.Runtime.Log);
        float start = game.Fixture.Host.Runtime.Time.Time;
        // Waits grow linearly and fall between attempts, so there is one fewer than the attempts.
        // Four attempts, for instance, would wait 1 + 2 + 3 = 6 times CreateRetryDelay.
        float planned = Enumerable.Range(1, NetworkManager.MaxCreateAttempts - 1).Sum(n => n * NetworkManager.CreateRetryDelay);

        // The planned waits run in game time, so they are passed separately: the real-time limit
        // becomes Patience plus twice their sum.
        OnlineGame.Until(() => !game.Manager.OnlineEnvironment, "given up", TimeSpan.FromSeconds(planned), game);

        Assert.Equal(NetworkManager.MaxCreateAttempts, log.Messages.Count(m => m.StartsWith("room creation failed")));
        float waited = game.Fixture.Host.Runtime.Time.Time - start;
        Assert.True(waited >= planned, $"gave up after {waited:0.0} s of game time, the waits add up to {planned:0.0} s");
        Assert.Equal(NetworkManager.CannotConnect, game.Fixture.BannerText);
        Assert.Single(game.Manager.spawnedcar);
    }

    [Fact]
    public void The_sixth_random_join_failure_tells_the_player_to_come_back_later()
    {
        using var server = Server();
        using var game = new OnlineGame(server, Templates());
        OnlineGame.Until(() => game.Manager.spawnedcar.Count == 1, "in a room", game);
        // The failure handler is called directly, since the server is working. The loop covers the
        // tolerated failures, and the one after it tips the count to 6.
        for (int i = 0; i < NetworkManager.MaxJoinFailures; i++)
        {
            game.Rooms.OnJoinRandomFailed();
            Assert.NotEqual(NetworkManager.CannotConnect, game.Fixture.BannerText);
        }
        game.Rooms.OnJoinRandomFailed();
        Assert.Equal(NetworkManager.CannotConnect, game.Fixture.BannerText);
        Assert.Equal(6, game.Rooms.faliurs);
    }

    /// <summary>
    /// The owner drives a straight line at 10 m/s; through 100 ms of round trip and 5% loss each way
    /// the copy follows it smoothly: never backwards, never far behind.
    /// </summary>
    [Fact]
    public void A_copy_follows_its_owner_smoothly_through_latency_and_loss()
    {
        using var server = Server();
        using var owner = new OnlineGame(server, Templates());
        using var viewer = new OnlineGame(server, Templates());
        OnlineGame.Until(() => viewer.Copies.Length == 1 && owner.Copies.Length == 1, "both in the room", owner, viewer);
        // Both clients are degraded, so updates suffer on the owner's leg to the server and again
        // on the viewer's leg from it.
        owner.Rooms.Client!.SimulateBadNetwork(5, 25, 25);
        viewer.Rooms.Client!.SimulateBadNetwork(5, 25, 25);
        var car = owner.Fixture.Current!;
        var copy = viewer.Copies.Single(c => c.ownerid == owner.Rooms.Client.PlayerId).GameObject;

        const float speed = 10f;
        float previous = copy.Transform.Position.Z;
        float worstLag = 0f, worstBackStep = 0f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 3)
        {
            // The position comes from the owner's game time, so the speed stays at 10 m/s per game
            // second even when frames run slow.
            car.Transform.Position = OnlineGame.OnlineSpawn + new Vector3(0, 0, speed * owner.Fixture.Host.Runtime.Time.Time);
            OnlineGame.For(0.02, owner, viewer);
            float z = copy.Transform.Position.Z;
            // The first assignment can make the car jump: at game time 2 s it lands 20 m from the
            // spawn point. The first second is left out so the copy can catch up before lag is
            // measured.
            if (clock.Elapsed.TotalSeconds > 1)
            {
                worstLag = MathF.Max(worstLag, car.Transform.Position.Z - z);
                worstBackStep = MathF.Max(worstBackStep, previous - z);
            }
            // Updated during the skipped second as well, so the first measured step compares two
            // neighbouring samples.
            previous = z;
        }
        Assert.True(worstBackStep < 0.05f, $"the copy stepped back {worstBackStep:0.00} m");
        // At 10 m/s the limit is 5 m, which is half a second of driving.
        Assert.True(worstLag < speed * 0.5f, $"the copy fell {worstLag:0.0} m behind");
    }
}
