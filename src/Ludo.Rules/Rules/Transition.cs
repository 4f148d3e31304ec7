namespace Ludo.Rules.Rules;

/// <summary>
/// What applying an event did, in the order it happened: the views play these (the roll, the walk,
/// the banners) instead of deciding anything themselves.
/// </summary>
public abstract record Transition;

public sealed record TurnGiven(int Seat) : Transition;

public sealed record TurnSwitched(int From, int To) : Transition;

/// <summary>The turn holder rolls again (a six, a capture or a pawn home).</summary>
public sealed record ExtraRoll(int Seat) : Transition;

public sealed record ValueHeld(int Seat, int Value, IReadOnlyList<int> MovablePawns) : Transition;

/// <summary>The third six in a row: nothing moves and the turn passes.</summary>
public sealed record ThirdSixForfeited(int Seat) : Transition;

/// <summary>The rolled value moves no pawn.</summary>
public sealed record NoMove(int Seat, int Value) : Transition;

/// <summary>A pawn entered or walked. <paramref name="Automatic"/>: the seat's only movable pawn, moved without a choice.</summary>
public sealed record PawnWalked(int Seat, int Pawn, int From, int To, int Points, bool Automatic) : Transition;

/// <summary>A pawn was sent back to <paramref name="To"/> (-1 its yard, 0 its entry cell) and its seat lost <paramref name="PointsLost"/>.</summary>
public sealed record PawnCaptured(int Seat, int Pawn, int From, int To, int PointsLost, int BySeat) : Transition;

public sealed record PawnReachedHome(int Seat, int Pawn) : Transition;

public sealed record ChanceLost(int Seat, int ChancesLeft) : Transition;

public sealed record SeatOut(int Seat, State.SeatStatus Status) : Transition;

public sealed record SeatFinished(int Seat) : Transition;

public sealed record ClockRanOut : Transition;

public sealed record MatchEnded(State.MatchEnd End, IReadOnlyList<int> Ranking) : Transition;
