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
        var log = match.MatchLog.Applied.ToList();
        if (humanIdle && seats == 2)
        {
            // The idle person's third lapse ends the match at once: the bot has only the two turns between the lapses,
            // each a roll and, without a six or a capture, a single move.
            var turnsBetweenLapses = string.Concat(log.Select(e => e.Code == 25 ? '|' : e.Code == 24 ? 'r' : '.')).Split('|');
            Assert.True(turnsBetweenLapses is [_, { } first, { } second, ""] && first.Contains('r') && second.Contains('r'),
                $"{log.Count} events in {match.SecondsElapsed:F0} s: {string.Join(' ', log.Select(e => e.Code))}");
        }
        else
        {
            // A whole match: many moves, to the clock or to a finish.
            Assert.True(log.Count(e => e.Code == 23) > 30, $"{log.Count} events in {match.SecondsElapsed:F0} s");
        }

        var setup = MatchSetup.Create((GameMode)(int)mode,
            match.orderedOfflinePlayerControllers.Select(s => new SeatSetup(s._userId, s.isBot, s.myPlayer)));
        // The room's clock end is one of the events, where the room ordered it; the turn under way then is played to its
        // hand-over, which ends the match (the client may name the next holder, only to end the match at once).
        var (state, turns, captures) = Replay(setup, log);

        Assert.True(state.IsOver, $"the client ended the match; the model is still {state.Phase}");
        Assert.InRange(client.TurnsGiven.Count - turns, 0, state.End == MatchEnd.Clock ? 1 : 0);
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

    /// <summary>The client's applied events through the codec into the model. Every event must be legal and none may come after the end.</summary>
    private static (MatchState State, int Turns, int Captures) Replay(MatchSetup setup, List<MatchLogEntry> log)
    {
        var state = MatchState.Start(setup);
        var (turns, captures) = (0, 0);
        foreach (var entry in log)
        {
            var decoded = MatchEventCodec.Decode(entry.Code, entry.Payload);
            if (decoded.Event is null) continue;
            var sender = entry.Code == MatchEventCodes.MatchClockEnded ? Sender.Room : Sender.Player(entry.SenderUserId, isMaster: true);
            Assert.True(MatchRules.Validate(state, decoded.Event, sender) is null, $"{decoded.Event} at {entry.Time:F1} s: {MatchRules.Validate(state, decoded.Event, sender)}");
            var applied = MatchRules.Apply(state, decoded.Event, sender);
            turns += applied.Transitions.Count(t => t is TurnGiven or TurnSwitched);
            captures += applied.Transitions.Count(t => t is PawnCaptured);
            state = applied.State;
        }
        return (state, turns, captures);
    }
}
