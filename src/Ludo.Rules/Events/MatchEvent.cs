namespace Ludo.Rules.Events;

/// <summary>A decisive fact of the match, in the order the room puts it. Seats are numbered in turn order.</summary>
public abstract record MatchEvent;

/// <summary>The first turn of the match goes to the seat with this user id (sent by the master client).</summary>
public sealed record FirstTurn(string UserId) : MatchEvent;

/// <summary>The turn holder rolled <paramref name="Value"/>.</summary>
public sealed record DiceRolled(int Seat, int Value) : MatchEvent;

/// <summary>The turn holder moves pawn <paramref name="Pawn"/> by the held value <paramref name="Value"/>.</summary>
public sealed record PawnMoved(int Seat, int Pawn, int Value) : MatchEvent;

/// <summary>The turn holder's countdown ran out: it loses the turn and a chance. On the wire this is the turn switch.</summary>
public sealed record TurnLapsed(int Seat) : MatchEvent;

/// <summary>The seat's player left the room.</summary>
public sealed record SeatLeft(int Seat) : MatchEvent;

/// <summary>The match clock ran out, <paramref name="ElapsedSeconds"/> after the match start.</summary>
public sealed record MatchClockEnded(double ElapsedSeconds) : MatchEvent;
