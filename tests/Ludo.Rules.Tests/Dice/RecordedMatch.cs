/*
 * Plays a Classic match to its end in memory and returns it as the record that the log check
 * reads. For each step BotPlayer names the next action of the seat with the turn, and a human's
 * roll is then replaced by the next one from the seed. The local function Log applies the event to
 * the state, encodes it and stamps it, so each event must pass through it to keep state and log in
 * step. The extension methods find and replace single events for tests that alter a log.
 */
using Ludo.Rules.Bots;
using Ludo.Rules.Dice;
using Ludo.Rules.Events;
using Ludo.Rules.Records;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;
using Ludo.Rules.Wire;

namespace Ludo.Rules.Tests.Dice;

/// <summary>A whole match as the room would log it: human rolls from the seed, bot rolls and every choice from a seeded bot.</summary>
internal static class RecordedMatch
{
    /// <summary>
    /// Tests share this array and one holds its hash written out, so its bytes must stay as they
    /// are.
    /// </summary>
    public static readonly byte[] Seed = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    /// <summary>Seats "u0".. with the listed ones as bots; "u0" is the master and gives the first turn.</summary>
    public static MatchRecord Play(int seats = 2, int[]? bots = null, int randomSeed = 7)
    {
        bots ??= [];
        var seatList = Enumerable.Range(0, seats).Select(i => new RecordedSeat("u" + i, bots.Contains(i), "P" + i)).ToList();
        var setup = MatchSetup.Create(GameMode.Classic, seatList.Select(s => new SeatSetup(s.UserId, s.IsBot, s.Name)));
        var state = MatchState.Start(setup);
        var random = new SeededRandom(randomSeed);
        var events = new List<RecordedEvent>();
        long sequence = 10;
        var time = 0.0;
        var humanRolls = 0;

        void Log(MatchEvent e, Sender sender)
        {
            state = MatchRules.Apply(state, e, sender).State;
            var (code, payload) = MatchEventCodec.Encode(e);
            // The first event gets number 12 and the next 14: the numbers must rise but need not
            // be consecutive.
            events.Add(new RecordedEvent(sequence += 2, time, code, payload, sender.UserId, sender.IsMaster, sender.IsRoom));
            time += 1.5;
        }

        Log(new FirstTurn("u0"), Sender.Player("u0", isMaster: true));
        while (!state.IsOver)
        {
            // ClockEnded keeps this event from being logged twice; the loop then goes on until the
            // turn under way is handed over.
            if (time >= setup.MatchSeconds && !state.ClockEnded)
            {
                Log(new MatchClockEnded(time), Sender.Room);
                continue;
            }
            var seat = state.Turn;
            var isBot = setup.Seats[seat].IsBot;
            var next = BotPlayer.NextAction(state, random, botWinLogic: 2);
            // One count runs across the human seats and skips bot rolls, so the k values have no
            // gaps. The value the bot drew is dropped.
            if (next is DiceRolled && !isBot) next = new DiceRolled(seat, FairDice.Roll(Seed, humanRolls++));
            // A bot has no client of its own, so the master "u0" sends its events; a human sends
            // its own.
            Log(next, isBot ? Sender.Player("u0", isMaster: true) : Sender.Player(setup.Seats[seat].UserId, isMaster: seat == 0));
        }
        var ranking = state.Ranking.Select(s => setup.Seats[s].UserId).ToList();
        return new MatchRecord("room-1", "Classic", false, seatList, FairDice.Commit(Seed), events,
            Convert.ToHexStringLower(Seed), new RecordedResult(state.End.ToString(), ranking));
    }

    /// <summary>The record with the event at <paramref name="index"/> replaced.</summary>
    public static MatchRecord WithEvent(this MatchRecord record, int index, Func<RecordedEvent, RecordedEvent> change)
    {
        var events = record.Events.ToList();
        events[index] = change(events[index]);
        return record with { Events = events };
    }

    /// <summary>
    /// Here k counts from 0 over the human seats together, which is the number FairDice.Roll was
    /// given for that roll.
    /// </summary>
    public static int IndexOfHumanRoll(this MatchRecord record, int k)
    {
        var seen = 0;
        for (var i = 0; i < record.Events.Count; i++)
        {
            var e = record.Events[i];
            // The code is tested first because other payloads, such as the first turn's, have no
            // PlayerIndex to read.
            if (e.Code != MatchEventCodes.DiceRotate || record.Seats[(int)e.Payload[MatchEventCodes.PlayerIndex]].IsBot) continue;
            if (seen++ == k) return i;
        }
        throw new InvalidOperationException($"no human roll {k}");
    }
}
