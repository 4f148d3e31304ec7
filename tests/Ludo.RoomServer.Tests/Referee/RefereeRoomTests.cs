using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Ludo.Rules.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Tests.Referee;

/// <summary>The referee in a real room over SignalR: what it refuses never reaches the log, and the room's clock raises lapses.</summary>
public sealed class RefereeRoomTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private async Task<(RoomClient Master, RoomClient Other, string Room, int MasterSeat)> StartedMatch()
    {
        var master = await server.ConnectAsync();
        var other = await server.ConnectAsync();
        var room = (await master.Create(new CreateRoomRequest(null, 2))).Name;
        await other.Join(room);
        await master.Inbox.WaitFor<PlayerEnteredNotice>();
        var seats = new MatchSeatList("Classic", false, 2, [new(master.UserId, false, "Asha", 0), new(other.UserId, false, "Bela", 0)]);
        await master.SetProperties(new SetRoomPropertiesRequest(room, new Dictionary<string, WireValue> { [MatchSeatList.PropertyKey] = seats.ToJson() }));
        await master.Raise(room, MatchEventCodes.SetTurn, Wire(MatchEventCodes.Turn, master.UserId));
        var masterSeat = string.CompareOrdinal(master.UserId, other.UserId) < 0 ? 0 : 1;
        return (master, other, room, masterSeat);
    }

    private static Dictionary<string, WireValue> Wire(params object[] pairs)
    {
        var table = new Dictionary<string, WireValue>();
        for (var i = 0; i < pairs.Length; i += 2) table[(string)pairs[i]] = WireValue.FromObject(pairs[i + 1]);
        return table;
    }

    [Fact]
    public async Task An_illegal_event_is_refused_to_its_sender_alone_and_never_reaches_the_log()
    {
        var (master, other, room, masterSeat) = await StartedMatch();
        await using var _ = master;
        await using var __ = other;

        // The other player rolls for the master's seat, then the master rolls a value no die has.
        var stolen = await Assert.ThrowsAsync<HubException>(() => other.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", masterSeat)));
        var impossible = await Assert.ThrowsAsync<HubException>(() => master.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 9, "PlayerIndex", masterSeat)));
        var legal = await master.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", masterSeat));

        Assert.Equal(RoomErrors.EventRefused, RoomErrors.CodeOf(stolen.Message));
        Assert.Contains("WrongSender", stolen.Message);
        Assert.Contains("ValueOutOfRange", impossible.Message);
        foreach (var member in new[] { master, other })
        {
            var events = await member.Inbox.WaitForCount<RoomEventNotice>(2);
            Assert.Equal([MatchEventCodes.SetTurn, MatchEventCodes.DiceRotate], events.Select(e => e.Code));
            Assert.Equal(legal, events[^1].Sequence);
            Assert.Equal(events[0].Sequence + 1, legal);
        }
        // A catch-up from the start of the match replays the log: the refused events are not in it.
        await other.Resume(room, legal - 2);
        var replayed = await other.Inbox.WaitForCount<RoomEventNotice>(4);
        Assert.Equal([6, 6], replayed.Where(e => e.Code == MatchEventCodes.DiceRotate).Select(e => (int)e.Data["DiceValue"].ToObject()));
    }

    [Fact]
    public async Task The_room_lapses_a_silent_seats_turn_on_its_own_clock_as_an_event_from_the_room()
    {
        var (master, other, room, masterSeat) = await StartedMatch();
        await using var _ = master;
        await using var __ = other;
        await other.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchEventCodes.SetTurn);

        // Both stay connected (their keep-alive is shorter than a turn), but nobody acts.
        for (var step = 0; step < 5; step++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(5));
            await Task.WhenAll(master.Ping(), other.Ping());
        }

        foreach (var member in new[] { master, other })
        {
            var lapse = await member.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchEventCodes.TurnSwitch);
            Assert.Equal((RoomSender.ActorNumber, RoomSender.UserId), (lapse.SenderActor, lapse.SenderUserId));
            Assert.Equal(masterSeat, (int)lapse.Data[MatchEventCodes.PlayerTurn].ToObject());
        }
        // The turn has moved on: the master may no longer roll, the other player may.
        await Assert.ThrowsAsync<HubException>(() => master.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", masterSeat)));
        await other.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", 1 - masterSeat));
    }
}
