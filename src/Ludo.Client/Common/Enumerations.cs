namespace Ludo.Client.Common;

// The values are unique across every enumeration here: several double as room-event codes.

public enum SelectedGameMode { Classic = 10, Terminate = 11, Raid = 12, TeamBattle = 13, Offline = 14 }

public enum NumberOfPlayers { TwoPlayers = 15, ThreePlayers = 16, FourPlayers = 17 }

/// <summary>Room events of matchmaking.</summary>
public enum RoomEvent { AddBot = 18, LoadScene = 19 }

/// <summary>In-match chat events; only <see cref="TextMessage"/> is sent.</summary>
public enum MessageEvents { TextMessage = 20, EmojiMessage = 21 }

/// <summary>Match events. <see cref="SwitchTurnAfterTheMovement"/> is never sent.</summary>
public enum GameplayValues { SetTurn = 22, PawnClick = 23, DiceRotate = 24, TurnSwitch = 25, SwitchTurnAfterTheMovement = 26 }

public enum LoggedInAs { Facebook = 27, Guest = 28 }

public enum RoomState { GameFinish = 29 }

public static class GameModes
{
    /// <summary>Maps a menu mode button's name ("classic", "raid", "terminate", "offline") to its mode.</summary>
    public static SelectedGameMode? FromButtonName(string buttonName) => buttonName.ToLowerInvariant() switch
    {
        "classic" => SelectedGameMode.Classic,
        "raid" => SelectedGameMode.Raid,
        "terminate" => SelectedGameMode.Terminate,
        "offline" => SelectedGameMode.Offline,
        _ => null,
    };

    public static NumberOfPlayers ToEnum(int seats) => seats switch
    {
        2 => NumberOfPlayers.TwoPlayers,
        3 => NumberOfPlayers.ThreePlayers,
        4 => NumberOfPlayers.FourPlayers,
        _ => throw new ArgumentOutOfRangeException(nameof(seats), seats, "A table has 2, 3 or 4 seats."),
    };

    public static int ToCount(NumberOfPlayers players) => players switch
    {
        NumberOfPlayers.TwoPlayers => 2,
        NumberOfPlayers.ThreePlayers => 3,
        _ => 4,
    };
}
