namespace Ludo.Rules.State;

public enum MatchPhase
{
    /// <summary>Seated; nobody has had the first turn yet.</summary>
    Waiting,
    Playing,
    Over,
}

/// <summary>Why the match ended.</summary>
public enum MatchEnd
{
    None,

    /// <summary>The match clock ran out and the turn under way was handed on.</summary>
    Clock,

    /// <summary>Fewer than two seats could still play.</summary>
    LastSeatStanding,

    /// <summary>A finish decided the match (a second seat home at four seats, any finish in TeamBattle).</summary>
    Decided,
}
