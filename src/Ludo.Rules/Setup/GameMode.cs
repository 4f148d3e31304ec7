namespace Ludo.Rules.Setup;

/// <summary>The match modes, with the values the game's mode enumeration has.</summary>
public enum GameMode
{
    /// <summary>A seat wins with all four pawns home.</summary>
    Classic = 10,

    /// <summary>Pawns start on the board; nobody finishes, the clock or the last seat standing ends the match.</summary>
    Terminate = 11,

    /// <summary>A seat wins with two pawns home.</summary>
    Raid = 12,

    /// <summary>At two or four seats the first seat to finish decides the match.</summary>
    TeamBattle = 13,

    /// <summary>Played on one device; Classic rules.</summary>
    Offline = 14,
}
