namespace Ludo.Client.Common;

/// <summary>Names of the pictures the desktop layer draws for the game (see the desktop's picture source).</summary>
public static class PictureNames
{
    public const int AvatarCount = 12;

    public static string DiceFace(int value) => $"dice/{value}";
    public const string DiceIdle = "dice/idle";

    /// <summary>The picture of a seat nobody has taken yet.</summary>
    public const string AvatarPlaceholder = "avatar/placeholder";

    /// <summary>Built-in avatar by index, wrapped into the set.</summary>
    public static string Avatar(int index) => $"avatar/{((index % AvatarCount) + AvatarCount) % AvatarCount}";

    /// <summary>An emoji picture by its trimmed name, e.g. "emoji/smile".</summary>
    public static string Emoji(string name) => $"emoji/{name.Trim()}";

    public static readonly string[] EmojiNames = { "smile", "laugh", "wow", "sad", "angry", "love", "thumbsup", "clap" };
}

/// <summary>Names of the game's sound clips.</summary>
public static class SoundNames
{
    public const string PawnClicked = "pawn_clicked";
    public const string PawnKickedOut = "pawn_kicked_out";
    public const string DicePressed = "dice_pressed";
    public const string InBetweenMovement = "step";
    public const string ReachedHome = "reached_home";
    public const string MyTurn = "my_turn";
    public const string OpponentTurn = "opponent_turn";
    public const string ButtonClick = "click";

    /// <summary>The menu's looped background music; a long clip, kept apart from the short effects of <see cref="All"/>.</summary>
    public const string BackgroundMusic = "bg_music";

    public static readonly string[] All = { PawnClicked, PawnKickedOut, DicePressed, InBetweenMovement, ReachedHome, MyTurn, OpponentTurn, ButtonClick };
}
