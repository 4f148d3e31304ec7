namespace Ludo.Rules.Rules;

/// <summary>Why an event is not legal now.</summary>
public enum RefusalReason
{
    Malformed,
    MatchNotStarted,
    MatchOver,
    AlreadyStarted,
    UnknownSeat,
    WrongSender,
    NotTheTurnHolder,
    SeatOutOfPlay,
    ValueOutOfRange,
    ValueAlreadyHeld,
    NoValueHeld,
    NotTheHeldValue,
    UnknownPawn,
    PawnCannotMove,
    ClockNotOver,
    ClockAlreadyEnded,
    AlreadyLeft,
}

/// <summary>A refused event: the reason as a code and a line for the log.</summary>
public sealed record Refusal(RefusalReason Reason, string Message)
{
    public override string ToString() => $"{Reason}: {Message}";
}
