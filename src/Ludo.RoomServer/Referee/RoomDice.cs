using Ludo.Rules.Dice;

namespace Ludo.RoomServer.Referee;

/// <summary>Where a room's referee gets its seed and a person's roll from.</summary>
internal interface IRoomDice
{
    byte[] NewSeed();

    /// <summary>Roll <paramref name="k"/> of the match (0 first); <paramref name="claimed"/> is what the client sent.</summary>
    int Roll(byte[] seed, int k, int claimed);
}

/// <summary>The room's fair dice: a fresh secret seed per match, and every roll from it, whatever a client claims.</summary>
internal sealed class FairRoomDice : IRoomDice
{
    public static readonly FairRoomDice Instance = new();

    public byte[] NewSeed() => FairDice.NewSeed();

    public int Roll(byte[] seed, int k, int claimed) => FairDice.Roll(seed, k);
}
