using Ludo.Engine.Views;

namespace Ludo.Client.Common;

/// <summary>One seat of the match setup.</summary>
public sealed class NumberOfPlayersAndIsBot(int index, bool bot, string player, string userId)
{
    /// <summary>The seat's position in the setup list when it was made.</summary>
    public int playerIndex = index;
    public bool isBot = bot;

    /// <summary>Display name; bots made by matchmaking are named "_" and the seat index.</summary>
    public string playerName = player;

    public Picture? playerImage;

    /// <summary>The player id: seats are ordered and found by it during the match.</summary>
    public string userId = userId;

    /// <summary>Index into the built-in avatar set, for bots.</summary>
    public int profilePicIndex;

    public override string ToString() => $"Seat {playerIndex} {playerName} ({userId}{(isBot ? ", bot" : "")})";
}
