/*
 * Runs two room server nodes against one backend stub and checks that rooms, events and relay
 * calls work across them. TwoNodeFixture starts the backend, then the first node, then the second,
 * which needs the first one's silo port to join it. The tests share that cluster, so each uses its
 * own user ids and rooms. Clients connect to a chosen node through ConnectAsync, and what they
 * received is read from their inboxes.
 */
using Ludo.Testing;
using System.Net;
using System.Net.Sockets;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Ludo.RoomServer.Connections;
using Ludo.RoomServer.Grains;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Serialization;

namespace Ludo.RoomServer.Tests;

/// <summary>Two server nodes in this process forming one cluster: the second node's silo joins the first one's.</summary>
public sealed class TwoNodeFixture : IAsyncLifetime
{
    /// <summary>
    /// The three properties are null until InitializeAsync has run, and Node reads Backend, so the
    /// backend has to be started before any options are built.
    /// </summary>
    public BackendStub Backend { get; private set; } = null!;
    public RoomServerHost First { get; private set; } = null!;
    public RoomServerHost Second { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Backend = await BackendStub.StartAsync();
        First = await RoomServer.StartAsync(Node(siloPort: 0, primary: 0), Quiet);
        // SiloPort is read from the running first node because its options asked for port 0;
        // passing it as the primary is what makes this node join.
        Second = await RoomServer.StartAsync(Node(siloPort: 0, primary: First.SiloPort), Quiet);
    }

    public async Task DisposeAsync()
    {
        // Stops in the reverse of the start order, so the joined node goes before its primary and
        // the backend outlives both.
        await Second.DisposeAsync();
        await First.DisposeAsync();
        await Backend.DisposeAsync();
    }

    /// <summary>
    /// The user id also serves as the nickname, and a token is issued by the backend on each call.
    /// </summary>
    public async Task<RoomClient> ConnectAsync(RoomServerHost node, string userId)
    {
        var client = new RoomClient(node.RoomsHub, userId, Backend.Issue(userId), userId);
        await client.Connection.StartAsync();
        return client;
    }

    private RoomServerOptions Node(int siloPort, int primary) => new()
    {
        Port = 0,
        BackendBaseUrl = Backend.BaseAddress.ToString(),
        Clustering = new ClusteringOptions { Mode = ClusteringModes.Localhost, SiloPort = siloPort, PrimarySiloPort = primary, ClusterId = "two-node-test" },
        Burst = 1000,
    };

    private static void Quiet(ILoggingBuilder logging) => logging.ClearProviders();
}

public sealed class ClusterTests(TwoNodeFixture cluster) : IClassFixture<TwoNodeFixture>
{
    [Fact]
    public async Task A_room_created_through_one_node_is_joined_and_played_through_the_other()
    {
        await using var creator = await cluster.ConnectAsync(cluster.First, "node1-player");
        await using var joiner = await cluster.ConnectAsync(cluster.Second, "node2-player");
        await using var randomJoiner = await cluster.ConnectAsync(cluster.Second, "node2-random");
        var room = await creator.Create(new CreateRoomRequest("cluster-room", 3,
            Properties: new Dictionary<string, WireValue> { ["SelectedMode"] = "Classic" }, LobbyKeys: ["SelectedMode"]));

        var joined = await joiner.Join(room.Name);
        var randomly = await randomJoiner.JoinRandom(new JoinRandomRoomRequest(new Dictionary<string, WireValue> { ["SelectedMode"] = "Classic" }));
        await joiner.Raise(room.Name, 24, new Dictionary<string, WireValue> { ["DiceValue"] = 6, ["PlayerIndex"] = 1 });
        await creator.Raise(room.Name, 23, new Dictionary<string, WireValue> { ["ClickedPawn"] = 2 });

        // The snapshot dates from the second player's join, before the random join, so it holds
        // two members although the room ends with three.
        Assert.Equal(["node1-player", "node2-player"], joined.Members.Select(m => m.UserId));
        Assert.Equal(room.Name, randomly.Name);
        // Two players entered after the creator; WaitFor returns the earliest notice, which is the
        // joiner's because its Join was awaited before JoinRandom began.
        Assert.Equal("node2-player", (await creator.Inbox.WaitFor<PlayerEnteredNotice>()).Player.UserId);
        Assert.Equal(6, (await creator.Inbox.WaitFor<RoomEventNotice>(e => e.Code == 24)).Data["DiceValue"].ToObject());
        foreach (var onSecondNode in new[] { joiner, randomJoiner })
            Assert.Equal(2, (await onSecondNode.Inbox.WaitFor<RoomEventNotice>(e => e.Code == 23)).Data["ClickedPawn"].ToObject());
    }

    [Fact]
    public async Task Events_raised_on_the_rooms_node_and_through_another_node_take_one_order_that_keeps_each_senders()
    {
        // The room lives on the first node: its member there calls it directly, the one on the second node through Orleans.
        await using var local = await cluster.ConnectAsync(cluster.First, "order-local");
        await using var remote = await cluster.ConnectAsync(cluster.Second, "order-remote");
        var room = await local.Create(new CreateRoomRequest(null, 2));
        await remote.Join(room.Name);
        const int each = 150;

        // ToArray starts all 300 calls without awaiting any, alternating the two senders. Each
        // sender numbers its own events from 1, while "n" runs from 0 to 149 for the check below.
        var sends = Enumerable.Range(0, each).SelectMany(i => new[]
        {
            local.Raise(room.Name, 23, new Dictionary<string, WireValue> { ["n"] = i }, senderSequence: i + 1),
            remote.Raise(room.Name, 23, new Dictionary<string, WireValue> { ["n"] = i }, senderSequence: i + 1),
        }).ToArray();
        await Task.WhenAll(sends);

        var seen = new List<IReadOnlyList<RoomEventNotice>>();
        foreach (var member in new[] { local, remote }) seen.Add(await member.Inbox.WaitForCount<RoomEventNotice>(2 * each));
        // Both members must have seen the same events in the same order, whichever node delivered
        // them.
        Assert.Equal(seen[0].Select(e => (e.Sequence, e.SenderUserId)), seen[1].Select(e => (e.Sequence, e.SenderUserId)));
        // Pairs each event with its successor, so a gap or a repeat in the room's sequence fails,
        // for example 7 followed by 9.
        Assert.All(seen[0].Zip(seen[0].Skip(1)), pair => Assert.Equal(pair.First.Sequence + 1, pair.Second.Sequence));
        // Picks one sender's events out of the mixed order; their "n" values must read 0, 1, 2 up
        // to 149.
        foreach (var sender in new[] { local.UserId, remote.UserId })
            Assert.Equal(Enumerable.Range(0, each), seen[0].Where(e => e.SenderUserId == sender).Select(e => (int)e.Data["n"].ToObject()));
    }

    [Fact]
    public void A_node_calls_its_own_relay_in_process_and_another_nodes_relay_through_orleans()
    {
        var first = cluster.First.App.Services;
        var node = first.GetRequiredService<LocalNode>();
        var own = node.EndpointFor("c-1").Relay;
        // The same reference as it comes back from another node: a new object with the same id.
        var serializer = first.GetRequiredService<Serializer>();
        var ownFromElsewhere = serializer.Deserialize<INodeRelay>(serializer.SerializeToArray(own))!;
        var other = cluster.Second.App.Services.GetRequiredService<LocalNode>().EndpointFor("c-2").Relay;

        // Shows that the two references are different objects, so the next assertion can only hold
        // if Route recognises its own relay by identity of the grain reference and not of the
        // object.
        Assert.NotSame(own, ownFromElsewhere);
        Assert.All(new[] { own, ownFromElsewhere }, relay => Assert.Same(first.GetRequiredService<NodeRelay>(), node.Route(relay)));
        Assert.Same(other, node.Route(other));
    }
}
