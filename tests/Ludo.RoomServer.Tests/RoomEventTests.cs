/*
 * Checks how events travel through a room: their order, sequence numbers and value types, and what
 * a member gets after losing its connection. TwoInARoom seats two clients in a new room, and the
 * tests then compare the sequences that Raise returns with the notices gathered in each client's
 * inbox. The reconnect tests route one client through a TcpProxy, cut it, connect again with the
 * same user id and call Resume with the last sequence that client is known to have. The class
 * fixture shares one server between the tests, so each test works in rooms of its own.
 */
using Ludo.Testing;
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Tests;

public sealed class RoomEventTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// Holds an int, a float, a double and a string, so that one event exercises four wire kinds.
    /// The index goes into both PlayerIndex and turn, which lets a test tell which event arrived:
    /// Payload(199) carries "player-199".
    /// </summary>
    private static Dictionary<string, WireValue> Payload(int index) => new()
    {
        ["PlayerIndex"] = index,
        ["Speed"] = 0.1f,
        ["StartTime"] = 10.0,
        ["turn"] = "player-" + index,
    };

    /// <summary>
    /// The first client creates the room and the second joins it, through receiverVia if given, so
    /// a test can put just that client behind a proxy. The caller owns both clients and has to
    /// dispose them.
    /// </summary>
    private async Task<(RoomClient Sender, RoomClient Receiver, RoomSnapshot Room)> TwoInARoom(Uri? receiverVia = null)
    {
        var sender = await server.ConnectAsync();
        var receiver = await server.ConnectAsync(via: receiverVia);
        var room = await sender.Create(new CreateRoomRequest(null, 4));
        await receiver.Join(room.Name);
        // Join answers the joining client only. Waiting for the notice makes sure the creator has
        // also been told before the test raises anything.
        await sender.Inbox.WaitFor<PlayerEnteredNotice>();
        return (sender, receiver, room);
    }

    [Fact]
    public async Task Events_reach_every_member_in_sending_order_with_their_value_types()
    {
        var (sender, receiver, room) = await TwoInARoom();
        await using var _ = sender;
        await using var __ = receiver;
        const int count = 200;

        // Sent one after the other without waiting for each answer, as a game does.
        var sends = Enumerable.Range(0, count).Select(i => sender.Raise(room.Name, 23, Payload(i))).ToArray();
        // WhenAll returns results in task order, not completion order, so sequences[i] belongs to
        // the event whose PlayerIndex is i.
        var sequences = await Task.WhenAll(sends);

        foreach (var member in new[] { receiver, sender })
        {
            var events = await member.Inbox.WaitForCount<RoomEventNotice>(count);
            Assert.Equal(sequences, events.Select(e => e.Sequence));
            Assert.Equal(Enumerable.Range(0, count), events.Select(e => (int)e.Data["PlayerIndex"].ToObject()));
            // Pairs each event with its successor, giving 199 pairs for 200 events; a gap or a
            // swap in the numbering fails here.
            Assert.All(events.Zip(events.Skip(1)), pair => Assert.Equal(pair.First.Sequence + 1, pair.Second.Sequence));
            Assert.All(events, e => Assert.Equal(sender.UserId, e.SenderUserId));
            var last = events[^1].Data;
            // The casts unbox, so they throw unless the value has exactly that type. StartTime is
            // the telling one: 10.0 has no fraction, and could come back as an integer if its kind
            // were lost.
            Assert.Equal((0.1f, 10.0, "player-199"), ((float)last["Speed"].ToObject(), (double)last["StartTime"].ToObject(), (string)last["turn"].ToObject()));
            Assert.Equal(WireKind.Double, last["StartTime"].Kind);
        }
    }

    [Fact]
    public async Task A_dropped_member_resumes_its_seat_and_gets_what_it_missed_in_order()
    {
        // Only the second client goes through the proxy, so Cut breaks its link and leaves the
        // sender connected.
        await using var network = new TcpProxy(server.Server.BaseAddress);
        var (sender, dropped, room) = await TwoInARoom(receiverVia: network.Through(server.Server.RoomsHub));
        await using var _ = sender;
        await using var __ = dropped;
        await sender.Raise(room.Name, 22, new Dictionary<string, WireValue> { ["turn"] = dropped.UserId });
        // The sequence of this event is the resume point: everything after it counts as missed.
        var seen = await dropped.Inbox.WaitFor<RoomEventNotice>();

        network.Cut();
        var missedSequences = new List<long>();
        for (var code = 23; code <= 25; code++) missedSequences.Add(await sender.Raise(room.Name, code, Payload(code)));
        // The same user id on a new connection is what lets the server match it to the seat still
        // held.
        await using var back = await server.ConnectAsync(dropped.UserId);
        var session = await back.Session();
        var resumed = await back.Resume(room.Name, seen.Sequence);
        // Raised after the resume, so it must arrive live and behind the three replayed events.
        var afterwards = await sender.Raise(room.Name, 19);

        var received = await back.Inbox.WaitForCount<RoomEventNotice>(4);
        Assert.Equal(room.Name, session.HeldRoom);
        Assert.Equal((room.Name, seen.Sequence + 1, false), (resumed.Room, resumed.FromSequence, resumed.Resynced));
        // The room's own notice that the seat is away may follow the missed events.
        Assert.InRange(resumed.ToSequence, missedSequences[^1], missedSequences[^1] + 1);
        Assert.Equal([.. missedSequences, afterwards], received.Select(e => e.Sequence));
        Assert.Equal([23, 24, 25, 19], received.Select(e => e.Code));
        Assert.Equal(0.1f, received[0].Data["Speed"].ToObject());
        // The seat was held while its player was away, so the others must not be told that the
        // player left.
        Assert.Empty(sender.Inbox.All<PlayerLeftNotice>());
    }

    [Fact]
    public async Task An_event_sent_again_after_a_reconnect_is_logged_once()
    {
        await using var network = new TcpProxy(server.Server.BaseAddress);
        // The roles are swapped here: the client behind the proxy is the one that raises events,
        // and the room's creator only listens.
        var (receiver, sender, room) = await TwoInARoom(receiverVia: network.Through(server.Server.RoomsHub));
        await using var _ = receiver;
        await using var __ = sender;
        var first = await sender.Raise(room.Name, 24, Payload(1), senderSequence: 1);
        await sender.Raise(room.Name, 23, Payload(2), senderSequence: 2);
        // Once the listener has both events, event 2 is known to have been accepted before the
        // cut, so sending it again is a true repeat.
        await receiver.Inbox.WaitForCount<RoomEventNotice>(2);

        // The echo of 2 was lost with the connection: the client sends 2 again, then its next event.
        network.Cut();
        await using var back = await server.ConnectAsync(sender.UserId);
        // Resuming from the first event makes the replay begin with event 2.
        await back.Resume(room.Name, first);
        var repeat = await back.Raise(room.Name, 23, Payload(2), senderSequence: 2);
        var older = await back.Raise(room.Name, 24, Payload(1), senderSequence: 1);
        var next = await back.Raise(room.Name, 24, Payload(3), senderSequence: 3);
        var unnumbered = await back.Raise(room.Name, 20, Payload(4));

        var events = await receiver.Inbox.WaitForCount<RoomEventNotice>(4);
        // A sender sequence that was already accepted is answered with 0 instead of a new room
        // sequence, both for the latest number and for an older one.
        Assert.Equal((0L, 0L), (repeat, older));
        // Six raises leave four events: 1, 2, 3 and the one without a number, which shows as 0 and
        // is not taken for a repeat.
        Assert.Equal([1L, 2, 3, 0], events.Select(e => e.SenderSequence));
        Assert.Equal([first, first + 1, next, unnumbered], events.Select(e => e.Sequence));
        // The resume replayed the echo that was lost; the repeat itself is not broadcast again.
        var echoes = await back.Inbox.WaitForCount<RoomEventNotice>(3);
        Assert.Equal([2L, 3, 0], echoes.Select(e => e.SenderSequence));
    }

    [Fact]
    public async Task Events_only_go_from_members_to_their_own_room()
    {
        var (member, other, room) = await TwoInARoom();
        await using var _ = member;
        await using var __ = other;
        // One outsider sits in another room and the other in none, so both ways of not being a
        // member are tried.
        await using var elsewhere = await server.ConnectAsync();
        await using var nowhere = await server.ConnectAsync();
        await elsewhere.Create(new CreateRoomRequest(null, 2));

        var refusals = new[]
        {
            await Assert.ThrowsAsync<HubException>(() => elsewhere.Raise(room.Name, 24, Payload(1))),
            await Assert.ThrowsAsync<HubException>(() => nowhere.Raise(room.Name, 24, Payload(2))),
            await Assert.ThrowsAsync<HubException>(() => member.Raise("no-such-room", 24, Payload(3))),
            await Assert.ThrowsAsync<HubException>(() => nowhere.SetProperties(new SetRoomPropertiesRequest(room.Name, IsOpen: false))),
        };
        // Raised after the refusals, so its arrival as the single event shows that none of the
        // refused ones reached the room.
        var accepted = await member.Raise(room.Name, 24, Payload(4));

        Assert.All(refusals, refusal => Assert.Equal(RoomErrors.NotAMember, RoomErrors.CodeOf(refusal.Message)));
        var arrived = await other.Inbox.WaitFor<RoomEventNotice>();
        Assert.Equal(accepted, arrived.Sequence);
        Assert.Single(other.Inbox.All<RoomEventNotice>());
        Assert.Empty(other.Inbox.All<RoomPropertiesChangedNotice>());
    }

    [Fact]
    public async Task A_resume_after_the_log_was_acknowledged_away_gets_a_fresh_snapshot()
    {
        var (sender, receiver, room) = await TwoInARoom();
        await using var _ = sender;
        await using var __ = receiver;
        var first = await sender.Raise(room.Name, 24, Payload(1));
        var second = await sender.Raise(room.Name, 24, Payload(2));
        // Both members confirm the second event, after which the log no longer has to keep either
        // event for anyone.
        await sender.Ping(room.Name, second);
        await receiver.Ping(room.Name, second);

        // Asks for everything from the first event on, which can no longer be replayed.
        var resumed = await receiver.Resume(room.Name, first - 1);

        Assert.True(resumed.Resynced);
        // The filter on the sequence passes over the snapshot from the original join, which
        // carries a lower number.
        var snapshot = await receiver.Inbox.WaitFor<RoomSnapshot>(s => s.Sequence == second);
        Assert.Equal(2, snapshot.Members.Count);
    }

    [Fact]
    public async Task Events_follow_a_connection_into_its_next_room()
    {
        var (mover, stayer, first) = await TwoInARoom();
        await using var _ = mover;
        await using var __ = stayer;
        await mover.Raise(first.Name, 21);
        await mover.Leave(first.Name);
        await using var newcomer = await server.ConnectAsync();
        var second = await mover.Create(new CreateRoomRequest(null, 4));
        await newcomer.Join(second.Name);
        await mover.Inbox.WaitFor<PlayerEnteredNotice>(n => n.Room == second.Name);

        var raised = await mover.Raise(second.Name, 22);
        var refused = await Assert.ThrowsAsync<HubException>(() => mover.Raise(first.Name, 23));

        var arrived = await newcomer.Inbox.WaitFor<RoomEventNotice>();
        Assert.Equal((second.Name, raised, 22), (arrived.Room, arrived.Sequence, arrived.Code));
        Assert.Equal(RoomErrors.NotAMember, RoomErrors.CodeOf(refused.Message));
        // Waiting for the leave notice first gives the check below a point by which the stayer has
        // caught up with the move.
        await stayer.Inbox.WaitFor<PlayerLeftNotice>();
        Assert.DoesNotContain(stayer.Inbox.All<RoomEventNotice>(), e => e.Code != 21);
    }
}
