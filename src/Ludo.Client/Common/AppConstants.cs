namespace Ludo.Client.Common;

/// <summary>The game's tuning values, and legacy preference key names kept for compatibility.</summary>
public static class AppConstants
{
    // Legacy key names: nothing reads or writes these keys.
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string FacebookId = "FacebookID";
    public const string PlayerAvatarUrl = "PlayerAvatarUrl";
    public const string LoggedInType = "LoggedInType";

    public const float WaitTimeToStartTheGameWithBots = 10.0f;

    /// <summary>Seconds a seat has to act before its turn lapses.</summary>
    public const int TimeForMoveTimer = 15;

    /// <summary>Join attempts (one a second) before a room is completed with bots or the fee refunded.</summary>
    public const int MaxNumberOfTimesRoomJoinFail = 30;

    public const int GuestLoginCoinValue = 5000;
    public const int FacebookLoginCoinValue = 20000;

    // Cell scores the computer player compares when it picks a move.
    public const int CellValueWhenEmpty = 10;
    public const int CellValueWhenCanKillEnemyPawn = 40;
    public const int CellValueWhenAtProtectedPlace = 20;
    public const int CellValueWhenItsHome = 30;
}
