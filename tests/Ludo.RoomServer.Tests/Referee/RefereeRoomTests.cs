/*
 * Plays two-player matches through real hub connections and checks what each client receives.
 * StartedMatch brings a room to its first turn, and each test then raises events, leaves or moves
 * the server's clock, and reads the outcome from the clients' inboxes. The tests share one server
 * and its manual clock through the class fixture, so each opens a room of its own. Sequence
 * numbers tie a raised event to the notice the members get, and show that nothing was logged in
 * between.
 */
using Ludo.RoomProtocol;
using Ludo.RoomServer.Tests.Fixtures;
using Ludo.Rules.Dice;
using Ludo.Rules.Records;
using Ludo.Rules.Wire;
using Microsoft.AspNetCore.SignalR;

namespace Ludo.RoomServer.Tests.Referee;

/// <summary>The referee in a real room over SignalR: what it refuses never reaches the log, and the room's clock raises lapses.</summary>
public sealed class RefereeRoomTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// Returns a match in which the master holds the first turn. The order matters: the other
    /// player must be in the room and the seat list published before SetTurn, because the referee
    /// judges nothing without a seat list that fits the members. The caller disposes both clients.
    /// </summary>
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
        // Seats follow the ordinal order of the user ids, not the order of the list above, where
        // the master comes first. With "9" as master and "10" as the other, '9' sorts after '1',
        // so the master has seat 1. The tests therefore use masterSeat and never assume 0.
        var masterSeat = string.CompareOrdinal(master.UserId, other.UserId) < 0 ? 0 : 1;
        return (master, other, room, masterSeat);
    }

    /// <summary>
    /// Takes names and values in turn: Wire("DiceValue", 6, "PlayerIndex", 0) gives two entries. A
    /// name without a value runs past the end of the array and throws.
    /// </summary>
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

        // The other player rolls for the master's seat, then reveals a seed of its own; the master rolls.
        var stolen = await Assert.ThrowsAsync<HubException>(() => other.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", masterSeat)));
        var fakeSeed = await Assert.ThrowsAsync<HubException>(() => other.Raise(room, MatchDice.SeedRevealedCode, Wire(MatchDice.SeedKey, new string('0', 64))));
        var legal = await master.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", masterSeat));

        Assert.Equal(RoomErrors.EventRefused, RoomErrors.CodeOf(stolen.Message));
        // The reason is WrongSender because the roll names the master's seat. A roll for the
        // sender's own seat out of turn would be refused as NotTheTurnHolder.
        Assert.Contains("WrongSender", stolen.Message);
        Assert.Equal(RoomErrors.EventRefused, RoomErrors.CodeOf(fakeSeed.Message));
        foreach (var member in new[] { master, other })
        {
            // The legal roll was raised last, so a refused event that had slipped through would
            // stand before it in this list.
            var events = await member.Inbox.WaitForCount<RoomEventNotice>(2);
            Assert.Equal([MatchEventCodes.SetTurn, MatchEventCodes.DiceRotate], events.Select(e => e.Code));
            Assert.Equal(legal, events[^1].Sequence);
            // Consecutive numbers show that the refused events did not use up a sequence number
            // either.
            Assert.Equal(events[0].Sequence + 1, legal);
        }
        // A catch-up from the start of the match replays the log: the refused events are not in it.
        await other.Resume(room, legal - 2);
        // The inbox holds the two live events and the two replayed ones. If the roll has number 7,
        // the first turn has 6 and resuming after 5 brings both again, so the roll is counted
        // twice.
        var replayed = await other.Inbox.WaitForCount<RoomEventNotice>(4);
        Assert.Equal(2, replayed.Count(e => e.Code == MatchEventCodes.DiceRotate));
    }

    /// <summary>
    /// Follows one roll from commitment to proof: the room publishes a commitment to its seed,
    /// draws the roll from that seed, reveals the seed when the match ends, and the members can
    /// then recompute both.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)] // no die has it: the client's value is not even looked at
    public async Task A_roll_lands_on_the_rooms_draw_whatever_the_client_sent_and_the_downloaded_log_verifies(int claimed)
    {
        var (master, other, room, masterSeat) = await StartedMatch();
        await using var _ = master;

        // The commitment came before the first turn, and no member may change it.
        var committed = await master.Inbox.WaitFor<RoomPropertiesChangedNotice>(n => n.Changed.ContainsKey(MatchDice.CommitmentProperty));
        var firstTurn = await master.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchEventCodes.SetTurn);
        // A commitment made after play began would prove nothing, so its place in the sequence is
        // checked and not just its presence.
        Assert.True(committed.Sequence < firstTurn.Sequence);
        var commitment = (string)committed.Changed[MatchDice.CommitmentProperty].ToObject()!;
        await Assert.ThrowsAsync<HubException>(() => other.SetProperties(new SetRoomPropertiesRequest(room,
            new Dictionary<string, WireValue> { [MatchDice.CommitmentProperty] = WireValue.Of(new string('a', 64)) })));

        var sequence = await master.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", claimed, "PlayerIndex", masterSeat));
        // The value is read from the notice with the raised event's own number, since the room may
        // have replaced what the client sent. With 9 claimed, the raise still succeeds and the
        // notice carries the drawn value.
        var rolled = (int)(await master.Inbox.WaitFor<RoomEventNotice>(e => e.Sequence == sequence)).Data["DiceValue"].ToObject()!;

        // The other player goes: the match is over, and the room reveals its seed.
        await other.Leave(room);
        // This client is disposed by hand, as its departure is a step of the test; only the master
        // is left to the end of the scope.
        await other.DisposeAsync();
        var reveal = await master.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchDice.SeedRevealedCode);
        Assert.Equal(RoomSender.UserId, reveal.SenderUserId);
        var seed = FairDice.ParseSeed((string)reveal.Data[MatchDice.SeedKey].ToObject()!)!;
        Assert.Equal(commitment, FairDice.Commit(seed));
        // The second argument is the roll's index in the match: this was the first roll, so it is
        // 0.
        Assert.Equal(FairDice.Roll(seed, 0), rolled);

        // Its players download the log; anybody else gets nothing.
        using var http = new HttpClient { BaseAddress = server.Server.BaseAddress };
        var log = await Download(http, room, master.UserId);
        Assert.Equal(System.Net.HttpStatusCode.OK, log.StatusCode);
        var record = MatchRecordFile.Read(await log.Content.ReadAsStringAsync());
        var check = MatchRecordCheck.Check(record);
        Assert.True(check.Passed, string.Join("\n", check.Lines()));
        Assert.Equal((1, commitment), (check.HumanRolls, record.Commitment));
        var stranger = server.NewUserId();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await Download(http, room, stranger)).StatusCode);
    }

    /// <summary>
    /// The log is asked for over plain HTTP, so the bearer token and the player's id travel as
    /// headers, with the id and token belonging to the same user.
    /// </summary>
    private Task<HttpResponseMessage> Download(HttpClient http, string room, string userId)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, HubRoutes.MatchLog(room));
        request.Headers.Authorization = new("Bearer", server.TokenOf(userId));
        request.Headers.Add(HubRoutes.PlayerIdHeader, userId);
        return http.SendAsync(request);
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
            // Five steps of 5 seconds add up to 25. One jump of that length would outlast the
            // keep-alive with no ping in between, and the players would no longer be merely
            // silent.
            server.Clock.Advance(TimeSpan.FromSeconds(5));
            await Task.WhenAll(master.Ping(), other.Ping());
        }

        foreach (var member in new[] { master, other })
        {
            var lapse = await member.Inbox.WaitFor<RoomEventNotice>(e => e.Code == MatchEventCodes.TurnSwitch);
            Assert.Equal((RoomSender.ActorNumber, RoomSender.UserId), (lapse.SenderActor, lapse.SenderUserId));
            // The event names the seat whose turn ran out, not the seat that plays next.
            Assert.Equal(masterSeat, (int)lapse.Data[MatchEventCodes.PlayerTurn].ToObject());
        }
        // The turn has moved on: the master may no longer roll, the other player may.
        await Assert.ThrowsAsync<HubException>(() => master.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", masterSeat)));
        // With two seats, 1 - masterSeat is the other one: 0 becomes 1 and 1 becomes 0. This roll
        // passing shows that the turn was handed on, not just taken away.
        await other.Raise(room, MatchEventCodes.DiceRotate, Wire("DiceValue", 6, "PlayerIndex", 1 - masterSeat));
    }
}
