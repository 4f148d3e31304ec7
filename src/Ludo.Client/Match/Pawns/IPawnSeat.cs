namespace Ludo.Client.Match.Pawns;

/// <summary>What a pawn needs of the seat that owns it.</summary>
public interface IPawnSeat
{
    /// <summary>The seat's display name.</summary>
    string myPlayer { get; }

    bool GetBotStatus();

    /// <summary>Adds (or with a negative value removes) points on the seat's panel; never below 0.</summary>
    void UpdatePlayerScore(int scoreToAdd);

    /// <summary>Adds the home bonus of 56 points on the seat's panel.</summary>
    void MutiplyPlayerScore();

    void PlayReachedHomeSound();

    /// <summary>Holds the seat's turn countdown while a move request is on its way.</summary>
    void PauseTimer();
}

/// <summary>What a pawn needs of the match it is played in.</summary>
public interface IPawnMatch
{
    Board.MatchBoardSettings BoardSettings { get; }

    /// <summary>The room service's local nickname: the client that controls a human seat.</summary>
    string LocalNickname { get; }

    /// <summary>Every seat of an offline match is played on this device.</summary>
    bool IsOfflineMode { get; }

    /// <summary>The room's master client plays the bot seats.</summary>
    bool IsMasterClient { get; }

    /// <summary>Sends the pawn-move event and applies it here.</summary>
    void OnPawnClicked(int pawnIndex, int moveValue, IPawnSeat seat);

    /// <summary>Shows the home banner.</summary>
    void home_();
}

/// <summary>The pawn's move-choice pop-up, for a pawn that offers more than one value.</summary>
public interface IMovesPopUp
{
    void SetPlayerController(IPawnSeat seat);
    void Show();
}
