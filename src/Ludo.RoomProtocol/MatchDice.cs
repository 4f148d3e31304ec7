namespace Ludo.RoomProtocol;

/// <summary>
/// The room's dice, on the wire. When a match starts the room sets <see cref="CommitmentProperty"/> (the SHA-256 of its
/// secret seed, hex) before the first turn enters the log; it draws every human seat's roll from the seed; when the match
/// is over it raises <see cref="SeedRevealedCode"/> with the seed in <see cref="SeedKey"/> (hex). Only the room sets the
/// one and raises the other.
/// </summary>
public static class MatchDice
{
    public const string CommitmentProperty = "DiceCommitment";
    public const int SeedRevealedCode = 32;
    public const string SeedKey = "Seed";
}

/// <summary>
/// Seats whose connection dropped and that the room keeps for their player's return: the room sets
/// <see cref="AwayProperty"/> to their user ids, comma-separated (empty when none), each time the set changes. Only the
/// room sets it.
/// </summary>
public static class RoomPresence
{
    public const string AwayProperty = "SeatsAway";

    public static IReadOnlyList<string> Parse(object? value) =>
        value is string text ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : [];
}
