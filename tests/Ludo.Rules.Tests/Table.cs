using System.Collections.Immutable;
using Ludo.Rules.Events;
using Ludo.Rules.Rules;
using Ludo.Rules.Setup;
using Ludo.Rules.State;

namespace Ludo.Rules.Tests;

/// <summary>A match at a chosen position, and a few steps to play it on; seat i has user id "u{i}".</summary>
internal sealed class Table
{
    public Table(MatchState state) => State = state;

    public MatchState State { get; private set; }
    public List<Transition> Transitions { get; } = new();

    /// <summary>A started match: humans (or the seats listed as bots), the first seat holding the turn.</summary>
    public static Table Start(int seats = 2, GameMode mode = GameMode.Classic, bool? onBoard = null, params int[] bots)
    {
        var setup = MatchSetup.Create(mode, Enumerable.Range(0, seats).Select(i => new SeatSetup("u" + i, bots.Contains(i), "P" + i)), onBoard);
        var table = new Table(MatchState.Start(setup));
        table.Do(new FirstTurn("u0"), Sender.Player("u0", isMaster: true));
        return table;
    }

    public int Turn => State.Turn;

    public SeatState Seat(int seat) => State.Seats[seat];

    public int Pawn(int seat, int pawn = 0) => State.Seats[seat].Pawns[pawn];

    /// <summary>Puts pawns where a test needs them (path indices, -1 the yard), as if earlier moves had brought them there.</summary>
    public Table Place(int seat, params int[] pawns)
    {
        var current = State.Seats[seat].Pawns.ToArray();
        pawns.CopyTo(current, 0);
        State = State with { Seats = State.Seats.SetItem(seat, State.Seats[seat] with { Pawns = ImmutableArray.Create(current) }) };
        return this;
    }

    public Table Score(int seat, int score)
    {
        State = State with { Seats = State.Seats.SetItem(seat, State.Seats[seat] with { Score = score }) };
        return this;
    }

    public Table GiveTurn(int seat)
    {
        State = State with { Turn = seat, Held = -1, SixCount = 0, ExtraRoll = false };
        return this;
    }

    public static Sender Owner(int seat) => Sender.Player("u" + seat);

    public Table Do(MatchEvent e, Sender? sender = null)
    {
        var applied = MatchRules.Apply(State, e, sender ?? OwnerOf(e));
        State = applied.State;
        Transitions.AddRange(applied.Transitions);
        return this;
    }

    public Refusal? Refusal(MatchEvent e, Sender? sender = null) => MatchRules.Validate(State, e, sender ?? OwnerOf(e));

    public Table Roll(int value) => Do(new DiceRolled(State.Turn, value));

    /// <summary>Rolls and, when a choice is asked for, moves <paramref name="pawn"/>.</summary>
    public Table Play(int value, int pawn = 0)
    {
        var seat = State.Turn;
        Roll(value);
        if (State.Held != -1 && State.Turn == seat) Do(new PawnMoved(seat, pawn, value));
        return this;
    }

    private Sender OwnerOf(MatchEvent e)
    {
        var seat = e switch
        {
            DiceRolled d => d.Seat,
            PawnMoved m => m.Seat,
            TurnLapsed t => t.Seat,
            _ => -1,
        };
        if (seat < 0 || seat >= State.Seats.Length) return Sender.Room;
        var setup = State.Setup.Seats[seat];
        return setup.IsBot ? Sender.Player("u0", isMaster: true) : Sender.Player(setup.UserId);
    }
}
