using Ludo.Rules.Bots;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.RoomServer.Referee;

/// <summary>
/// One match as the room sees it: the rules model's state after every event of the room's log, and the room's own clock
/// on top of it. It judges what members send and says what the room must raise itself when time runs out: a lapse for a
/// silent seat, a bot's roll or move when the master is quiet, and the end of the match clock. It reads no clock of its
/// own; every call is given the time.
/// </summary>
internal sealed class MatchReferee
{
    private readonly RefereeOptions _options;
    private readonly IRandomSource _random;
    private readonly int _botWinLogic;
    private DateTimeOffset _startedAt;
    private DateTimeOffset _lastAction;

    public MatchReferee(MatchSetup setup, RefereeOptions options, IRandomSource random, int botWinLogic)
    {
        _options = options;
        _random = random;
        _botWinLogic = botWinLogic;
        State = MatchState.Start(setup);
    }

    public MatchState State { get; private set; }

    public MatchSetup Setup => State.Setup;

    public bool IsOver => State.IsOver;

    /// <summary>When the first turn was given: the match clock counts from here.</summary>
    public DateTimeOffset StartedAt => _startedAt;

    /// <summary>Null when the event is legal now from that sender (and applies it); otherwise why not, with nothing changed.</summary>
    public Refusal? Admit(MatchEvent e, Sender sender, DateTimeOffset now)
    {
        if (!sender.IsRoom && e is SeatLeft or MatchClockEnded)
            return new Refusal(RefusalReason.WrongSender, "only the room raises departures and the clock's end");
        var (applied, refusal) = MatchRules.TryApply(State, e, sender);
        if (refusal is not null) return refusal;
        if (e is FirstTurn) _startedAt = now;
        // The clock's end is not an action of the turn holder: its countdown runs on.
        if (e is not MatchClockEnded) _lastAction = now;
        State = applied!.State;
        return null;
    }

    /// <summary>The event the room raises now, or null: the clock's end first, then a lapse or a bot's action that is due.
    /// Call it again after admitting the answer, until it gives null.</summary>
    public MatchEvent? Due(DateTimeOffset now)
    {
        if (State.Phase != MatchPhase.Playing) return null;
        var elapsed = (now - _startedAt).TotalSeconds;
        if (!State.ClockEnded && elapsed >= Setup.MatchSeconds) return new MatchClockEnded(elapsed);
        var holder = State.Turn;
        if (holder < 0) return null;
        if (Setup.Seats[holder].IsBot)
        {
            var wait = State.Held == -1 ? _options.BotRollAfter : _options.BotMoveAfter;
            return now - _lastAction >= wait ? BotPlayer.NextAction(State, _random, _botWinLogic) : null;
        }
        return now - _lastAction >= _options.LapseAfter ? new TurnLapsed(holder) : null;
    }

    /// <summary>The departure of the seat with this user id as the room's event, or null when it is no seat or gone already.</summary>
    public SeatLeft? Departure(string userId)
    {
        if (State.Phase == MatchPhase.Over) return null;
        var seat = Setup.SeatOf(userId);
        return seat < 0 || State.Seats[seat].Status == SeatStatus.Left ? null : new SeatLeft(seat);
    }

    /// <summary>The places of a finished match, first to last.</summary>
    public IReadOnlyList<MatchPlace> Places()
    {
        if (!IsOver) throw new InvalidOperationException("The match is not over.");
        return State.Ranking.Select((seat, place) =>
        {
            var setup = Setup.Seats[seat];
            var state = State.Seats[seat];
            return new MatchPlace(place + 1, setup.UserId, setup.IsBot, state.Score, state.PawnsHome, state.Status.ToString());
        }).ToList();
    }
}

/// <summary>One place of a match's result.</summary>
public sealed record MatchPlace(int Place, string PlayerId, bool IsBot, int Score, int PawnsHome, string Status);
