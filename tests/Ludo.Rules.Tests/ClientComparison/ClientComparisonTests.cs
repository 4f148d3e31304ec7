using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Match.Seats;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;
using Ludo.Rules.Wire;

namespace Ludo.Rules.Tests.ClientComparison;

public sealed class ClientComparisonTests
{
    // The client hands a turn on a second after the move has been walked (up to 1.2 s) or the roll shown
    // (1 s), so in the room's time the clock can run out up to this long before the last event's log time.
    private const double HandOverLag = 2.5;

    [Theory]
    [InlineData(4, SelectedGameMode.Classic, 11)]
    [InlineData(4, SelectedGameMode.Classic, 12)]
    [InlineData(3, SelectedGameMode.Classic, 21)]
    [InlineData(2, SelectedGameMode.Classic, 5)]
    [InlineData(2, SelectedGameMode.Classic, 6)]
    [InlineData(4, SelectedGameMode.Terminate, 3)]
    [InlineData(3, SelectedGameMode.Terminate, 4)]
    [InlineData(2, SelectedGameMode.Terminate, 9)]
    [InlineData(2, SelectedGameMode.Raid, 8)]
    [InlineData(4, SelectedGameMode.Raid, 10)]
    [InlineData(3, SelectedGameMode.Raid, 13)]
    [InlineData(2, SelectedGameMode.Classic, 14, true)]
    [InlineData(4, SelectedGameMode.Classic, 15, true)]
    [InlineData(3, SelectedGameMode.Terminate, 16, true)]
    [InlineData(4, SelectedGameMode.Classic, 17, true, true)]
    [InlineData(2, SelectedGameMode.Terminate, 18, true, true)]
    public void The_model_ends_a_client_match_with_the_same_board_scores_and_ranking(int seats, SelectedGameMode mode, int seed, bool humanFirst = false, bool humanIdle = false)
    {
        // With a person at the table, its only movable pawn moves without an event on the client and in the model alike;
        // a person who does nothing lapses three turns and is out.
        using var client = new ClientMatch(seats, mode, seed, humanFirst, humanIdle);
        client.PlayToEnd(limitSeconds: 1200);
        var match = client.Match;
        Assert.True(match.gameover);
        // A whole match: many moves, to the clock or to a finish (an idle person at a table of two ends it sooner).
        Assert.True(match.MatchLog.Applied.Count(e => e.Code == 23) > (humanIdle && seats == 2 ? 2 : 30), $"{match.MatchLog.Applied.Count()} events in {match.SecondsElapsed:F0} s");

        var setup = MatchSetup.Create((GameMode)(int)mode,
            match.orderedOfflinePlayerControllers.Select(s => new SeatSetup(s._userId, s.isBot, s.myPlayer)));
        var log = match.MatchLog.Applied.ToList();
        var (state, captures) = Replay(setup, log, log.FindIndex(e => e.Time >= setup.MatchSeconds) is var i and >= 0 ? i : log.Count);
        for (var at = log.Count; !state.IsOver && at > 0 && log[at - 1].Time >= setup.MatchSeconds - HandOverLag; at--)
            (state, captures) = Replay(setup, log, at - 1);

        Assert.True(state.IsOver, $"the client ended the match; the model is still {state.Phase}");
        for (var s = 0; s < seats; s++)
        {
            var seat = match.orderedOfflinePlayerControllers[s];
            Assert.Equal(seat.pawns.Select(p => p.GetCurrentIndex()), state.Seats[s].Pawns);
            Assert.Equal(seat.PlayerScore, state.Seats[s].Score);
        }
        var clientRanking = client.Results.Ranking!.Cast<OfflinePlayerController>().Select(s => s._userId);
        Assert.Equal(clientRanking, state.Ranking.Select(r => setup.Seats[r].UserId));
        if (seats == 4) Assert.True(captures > 0, "a match of four with no capture compares too little");
        if (humanIdle) Assert.Equal(SeatStatus.OutOfChances, state.Seats[setup.SeatOf("1")].Status);
    }

    /// <summary>The client's applied events through the codec into the model, with the clock's end before event <paramref name="clockAt"/>.</summary>
    private static (MatchState State, int Captures) Replay(MatchSetup setup, List<MatchLogEntry> log, int clockAt)
    {
        var state = MatchState.Start(setup);
        var captures = 0;
        for (var k = 0; k <= log.Count && !state.IsOver; k++)
        {
            if (k == clockAt && state.Phase == MatchPhase.Playing)
                state = MatchRules.Apply(state, new MatchClockEnded(Math.Max(setup.MatchSeconds, k < log.Count ? log[k].Time : 0)), Sender.Room).State;
            if (k == log.Count || state.IsOver) break;
            var decoded = MatchEventCodec.Decode(log[k].Code, log[k].Payload);
            if (decoded.Event is null) continue;
            var sender = Sender.Player(log[k].SenderUserId, isMaster: true);
            Assert.True(MatchRules.Validate(state, decoded.Event, sender) is null, $"{decoded.Event} at {log[k].Time:F1} s: {MatchRules.Validate(state, decoded.Event, sender)}");
            var applied = MatchRules.Apply(state, decoded.Event, sender);
            captures += applied.Transitions.Count(t => t is PawnCaptured);
            state = applied.State;
        }
        return (state, captures);
    }
}
