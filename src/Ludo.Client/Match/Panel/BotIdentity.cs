namespace Ludo.Client.Match.Panel;

/// <summary>
/// Picks a bot seat's name and picture from the match's seat list alone, so every client of a match shows a bot
/// the same way, no two bots of a match share a name or a picture, and no bot wears the built-in picture that
/// players without a photo of their own are shown with.
/// </summary>
public static class BotIdentity
{
    /// <summary>The built-in picture of players without a photo; bots never get it.</summary>
    public const int PlayerDefaultPicture = 0;

    /// <param name="seatUserIds">User ids of the match's seats, in seat order (the same list on every client).</param>
    /// <param name="botSeats">Which of those seats are bots.</param>
    /// <param name="seat">The bot's seat.</param>
    public static (int Name, int Picture) Pick(IReadOnlyList<string> seatUserIds, IReadOnlyList<bool> botSeats, int seat, int nameCount, int pictureCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nameCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pictureCount, 2);
        var seed = Fnv1a(seatUserIds);
        var botsBefore = 0;
        for (var i = 0; i < seat && i < botSeats.Count; i++)
            if (botSeats[i]) botsBefore++;
        var name = (int)((seed + (uint)botsBefore) % (uint)nameCount);
        var pictures = (uint)(pictureCount - 1);
        var picture = 1 + (int)(((seed >> 8) + (uint)botsBefore) % pictures);
        return (name, picture);
    }

    private static uint Fnv1a(IReadOnlyList<string> values)
    {
        var hash = 2166136261u;
        foreach (var value in values)
        {
            foreach (var c in value) hash = (hash ^ c) * 16777619u;
            hash = (hash ^ '|') * 16777619u;
        }
        return hash;
    }
}
