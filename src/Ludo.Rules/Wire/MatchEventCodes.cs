namespace Ludo.Rules.Wire;

/// <summary>Room-event codes of the match events and the keys of their payloads.</summary>
public static class MatchEventCodes
{
    public const int SetTurn = 22;
    public const int PawnClick = 23;
    public const int DiceRotate = 24;
    public const int TurnSwitch = 25;

    /// <summary>A departure as an ordered event of the room's log; new with the referee, not sent by today's clients.</summary>
    public const int SeatLeft = 30;

    /// <summary>The match clock's end as an ordered event of the room's log; new with the referee.</summary>
    public const int MatchClockEnded = 31;

    public const string Turn = "turn";
    public const string PlayerIndex = "PlayerIndex";
    public const string ClickedPawn = "ClickedPawn";
    public const string MoveValue = "MoveValue";
    public const string DiceValue = "DiceValue";
    public const string PlayerTurn = "PlayerTurn";
    public const string Elapsed = "Elapsed";

    public static bool IsMatchEvent(int code) => code is SetTurn or PawnClick or DiceRotate or TurnSwitch or SeatLeft or MatchClockEnded;
}
