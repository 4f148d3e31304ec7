namespace Ludo.Rules.State;

public enum SeatStatus
{
    /// <summary>Takes turns.</summary>
    Playing,

    /// <summary>Won (its pawns are home); stays at the table and is ranked by score.</summary>
    Finished,

    /// <summary>Lapsed its last chance; its pawns are off the board and its score is 0.</summary>
    OutOfChances,

    /// <summary>Left the room; its pawns are off the board and its score is 0.</summary>
    Left,
}
