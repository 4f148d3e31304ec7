using Ludo.RoomProtocol;
using Ludo.RoomServer.Referee;
using Ludo.Rules.Events;
using Ludo.Rules.State;
using Ludo.Rules.Wire;

namespace Ludo.RoomServer.Tests.Referee;

public sealed class MatchRefereeTests
{
    /// <summary>The room lapses a turn this long after the last action: the clients' settling, their countdown and a margin.</summary>
    private static readonly double Lapse = new RefereeOptions().LapseAfter.TotalSeconds;

    public static TheoryData<string, int, Dictionary<string, object>, string> Refused => new()
    {
        // sender, code, payload, reason
        { RefereeTable.Other, MatchEventCodes.DiceRotate, new() { ["DiceValue"] = 6, ["PlayerIndex"] = 0 }, "WrongSender" },
        { RefereeTable.Other, MatchEventCodes.DiceRotate, new() { ["DiceValue"] = 6, ["PlayerIndex"] = 1 }, "NotTheTurnHolder" },
        { RefereeTable.Master, MatchEventCodes.DiceRotate, new() { ["DiceValue"] = 7, ["PlayerIndex"] = 0 }, "ValueOutOfRange" },
        { RefereeTable.Master, MatchEventCodes.DiceRotate, new() { ["DiceValue"] = 6L, ["PlayerIndex"] = 0 }, "Malformed" },
        { RefereeTable.Master, MatchEventCodes.PawnClick, new() { ["PlayerIndex"] = 0, ["ClickedPawn"] = 0 }, "Malformed" },
        { RefereeTable.Master, MatchEventCodes.PawnClick, new() { ["PlayerIndex"] = 0, ["ClickedPawn"] = 0, ["MoveValue"] = 6 }, "NoValueHeld" },
        { RefereeTable.Master, MatchEventCodes.SetTurn, new() { ["turn"] = RefereeTable.Other }, "AlreadyStarted" },
        { RefereeTable.Other, MatchEventCodes.TurnSwitch, new() { ["PlayerTurn"] = 0 }, "WrongSender" },
        { RefereeTable.Master, MatchEventCodes.SeatLeft, new() { ["PlayerIndex"] = 1 }, "WrongSender" },
        { RefereeTable.Master, MatchEventCodes.MatchClockEnded, new() { ["Elapsed"] = 9999.0 }, "WrongSender" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_event_that_is_not_legal_now_is_refused_with_its_reason_and_changes_nothing(string sender, int code, Dictionary<string, object> payload, string reason)
    {
        var table = new RefereeTable().Started();
        var before = table.Match.State;

        var judgement = table.Send(sender, (code, payload));

        Assert.StartsWith(reason + ":", judgement.Refusal);
        Assert.Same(before, table.Match.State);
    }

    [Fact]
    public void A_held_value_is_moved_by_the_seat_that_rolled_it_and_a_second_roll_is_stale()
    {
        var table = new RefereeTable().Started();
        Assert.Null(table.Send(RefereeTable.Master, new DiceRolled(0, 6)).Refusal);
        Assert.StartsWith("ValueAlreadyHeld:", table.Send(RefereeTable.Master, new DiceRolled(0, 6)).Refusal);
        Assert.StartsWith("NotTheHeldValue:", table.Send(RefereeTable.Master, new PawnMoved(0, 0, 5)).Refusal);
        Assert.Null(table.Send(RefereeTable.Master, new PawnMoved(0, 0, 6)).Refusal);
        Assert.Equal(0, table.Match.State.Seats[0].Pawns[0]);
    }

    [Theory]
    [InlineData("none")]        // a client from before the seat list
    [InlineData("garbled")]
    [InlineData("member left out")] // any member may set properties: one that drops the others is not played by
    public void Before_a_first_turn_or_without_a_seat_list_to_trust_events_pass_unjudged(string list)
    {
        var table = new RefereeTable();
        Assert.Null(table.Send(RefereeTable.Other, new DiceRolled(0, 9)).Refusal);
        switch (list)
        {
            case "none": table.Properties.Remove(MatchSeatList.PropertyKey); break;
            case "garbled": table.Properties[MatchSeatList.PropertyKey] = "{\"mode\":\"Classic\",\"seats\":[{\"user\":\"11\"}]}"; break;
            default: table.Members.Add("33"); break;
        }
        Assert.Null(table.Send(RefereeTable.Master, new FirstTurn(RefereeTable.Master)).Refusal);
        Assert.Null(table.Referee.Match);
        Assert.Null(table.Send(RefereeTable.Other, new DiceRolled(0, 9)).Refusal);
    }

    [Fact]
    public void A_silent_seat_lapses_on_the_rooms_clock_after_its_countdown_and_the_margins_and_the_wait_restarts_with_each_action()
    {
        var table = new RefereeTable().Started();
        Assert.Empty(table.After(Lapse - 0.1));
        Assert.Equal([new TurnLapsed(0)], table.After(0.1));
        Assert.Equal((1, 2), (table.Match.State.Turn, table.Match.State.Seats[0].Chances));

        // The next seat acts in time: its wait counts from its roll, not from the start of its turn.
        table.After(10);
        Assert.Null(table.Send(RefereeTable.Other, new DiceRolled(1, 6)).Refusal);
        Assert.Empty(table.After(Lapse - 0.1));
        Assert.Equal([new TurnLapsed(1)], table.After(0.1));
    }

    [Fact]
    public void A_seat_that_lapses_three_times_is_out_and_ranks_after_every_seat_that_stayed()
    {
        var table = new RefereeTable("Classic", new MatchSeat("11", false, "Asha", 0), new MatchSeat("22", false, "Bela", 0)).Started();
        Assert.Null(table.Send("11", new DiceRolled(0, 6)).Refusal);
        Assert.Null(table.Send("11", new PawnMoved(0, 0, 6)).Refusal);
        // Its only pawn on the board moves by itself.
        Assert.Null(table.Send("11", new DiceRolled(0, 4)).Refusal);
        // Seat "22" never acts; "11" lets its own turns pass too but keeps its points.
        for (var lapse = 0; lapse < 6 && !table.Match.IsOver; lapse++) Assert.Single(table.After(Lapse));

        Assert.True(table.Match.IsOver);
        var result = table.Referee.TakeResult()!;
        Assert.Equal(["11", "22"], result.Places.Select(p => p.PlayerId));
        Assert.Equal(nameof(SeatStatus.OutOfChances), result.Places[1].Status);
        Assert.Equal(("123456", "41"), (result.Room, result.TournamentId));
        Assert.Null(table.Referee.TakeResult());
    }

    [Fact]
    public void A_departure_during_another_seats_turn_leaves_the_turn_with_its_holder()
    {
        var table = new RefereeTable().Started();
        Assert.Null(table.Send(RefereeTable.Master, new DiceRolled(0, 6)).Refusal);

        var departure = table.Referee.Departed(RefereeTable.Other, table.Clock.GetUtcNow());

        Assert.Equal(new SeatLeft(1), departure!.Event);
        Assert.Equal((RoomSender.ActorNumber, MatchEventCodes.SeatLeft), (RoomSender.ActorNumber, departure.Code));
        Assert.Equal((0, 6), (table.Match.State.Turn, table.Match.State.Held));
        Assert.Null(table.Send(RefereeTable.Master, new PawnMoved(0, 0, 6)).Refusal);
    }

    [Fact]
    public void A_departure_during_the_leavers_turn_hands_the_turn_on_once()
    {
        var table = new RefereeTable().Started(RefereeTable.Other);

        Assert.NotNull(table.Referee.Departed(RefereeTable.Other, table.Clock.GetUtcNow()));
        Assert.Null(table.Referee.Departed(RefereeTable.Other, table.Clock.GetUtcNow()));

        // From "22" (seat 1) the turn goes to the bot (seat 2), and only there.
        Assert.Equal(2, table.Match.State.Turn);
        Assert.Equal(SeatStatus.Left, table.Match.State.Seats[1].Status);
    }

    [Fact]
    public void The_room_plays_a_bot_whose_master_is_quiet_a_few_seconds_after_the_bots_longest_pause()
    {
        var table = new RefereeTable().Started(RefereeTable.Bot);
        var options = new RefereeOptions();

        Assert.Empty(table.After(options.BotRollAfter.TotalSeconds - 0.1));
        var roll = Assert.IsType<DiceRolled>(Assert.Single(table.After(0.1)));
        Assert.Equal(2, roll.Seat);

        // Rigged for a capture or fair, the roll either moved nothing (the turn passed or the bot rolls again) or is held for a pawn.
        if (table.Match.State is { Turn: 2, Held: > 0 })
        {
            Assert.Empty(table.After(options.BotMoveAfter.TotalSeconds - 0.1));
            Assert.IsType<PawnMoved>(Assert.Single(table.After(0.1)));
        }
    }

    [Fact]
    public void The_masters_own_bot_action_in_time_stops_the_take_over()
    {
        var table = new RefereeTable().Started(RefereeTable.Bot);
        table.After(1.5);
        Assert.Null(table.Send(RefereeTable.Master, new DiceRolled(2, 3)).Refusal);
        Assert.Empty(table.After(new RefereeOptions().BotRollAfter.TotalSeconds - 1));
    }

    [Fact]
    public void The_clock_ends_the_match_for_everyone_at_one_event_and_the_turn_under_way_finishes_it()
    {
        var table = new RefereeTable().Started();
        var seconds = table.Match.Setup.MatchSeconds;
        // Everyone acts in time: the master rolls every few seconds, so only the clock can end it.
        for (var t = 0.0; t < seconds - 10; t += 10)
        {
            table.After(10);
            if (table.Match.State.Turn == 0 && table.Match.State.Held == -1) table.Send(RefereeTable.Master, new DiceRolled(0, 1));
        }
        table.Clock.Advance(TimeSpan.FromSeconds(seconds) - (table.Clock.GetUtcNow() - table.Match.StartedAt));

        // A member's event that reaches the room after the end is judged after the room's own clock end.
        var judgement = table.Send(RefereeTable.Master, new DiceRolled(0, 1));
        var end = Assert.IsType<MatchClockEnded>(judgement.Before[0].Event);
        Assert.Equal(seconds, end.ElapsedSeconds, 3);
        Assert.True(table.Match.State.ClockEnded);
        Assert.DoesNotContain(table.After(0), e => e is MatchClockEnded);

        // Whoever holds the turn now ends it (by its own move or the room's) and the match is over, ranked.
        for (var wait = 0; wait < 20 && !table.Match.IsOver; wait++) table.After(Lapse);
        Assert.True(table.Match.IsOver);
        Assert.Equal(MatchEnd.Clock, table.Match.State.End);
        Assert.Equal(3, table.Referee.TakeResult()!.Places.Count);
    }
}
