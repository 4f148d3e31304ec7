using System.Numerics;

namespace Ludo.Client.Match.Board;

/// <summary>
/// Layout values and the board style of one game screen, owned by the match controller and read by
/// cells and pawns. Defaults are the design's; a screen may set others.
/// </summary>
public sealed class MatchBoardSettings
{
    /// <summary>True: pawns start in their yard and enter on a six. False: they start on their entry cell.</summary>
    public bool StartOutOfTheBoard { get; set; } = true;

    /// <summary>Scale of a pawn standing alone on a cell.</summary>
    public Vector3 whenInsideTheBoard = new(0.5f, 0.5f, 0.5f);

    /// <summary>Scale of a highlighted pawn on the board.</summary>
    public Vector3 highlightInsideBoardScale = new(0.7f, 0.7f, 0.7f);

    /// <summary>Scale of a highlighted pawn in the yard.</summary>
    public Vector3 highlightScaleValue = new(1.2f, 1.2f, 1.2f);

    /// <summary>Radius, in board units, at which pawns sharing a cell are spread.</summary>
    public float cellPawnOffset = 20;

    /// <summary>Local position and scale of every pawn's picture, applied every frame.</summary>
    public Vector3 pawnpos = Vector3.Zero;
    public Vector3 pawnscale = Vector3.One;

    public static MatchBoardSettings ForScreen(string screenName) =>
        new() { StartOutOfTheBoard = screenName != GameScreens.TerminateMode };
}

/// <summary>Names of the two game screens.</summary>
public static class GameScreens
{
    /// <summary>Classic, Raid and Offline play: pawns start beside the board.</summary>
    public const string OfflinePlay = "offlineplay";

    /// <summary>Terminate play: pawns start on the board.</summary>
    public const string TerminateMode = "Terminate Mode";
}

internal static class VectorExtensions
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
