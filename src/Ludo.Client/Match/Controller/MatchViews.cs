using Ludo.Engine.Views;

namespace Ludo.Client.Match.Controller;

/// <summary>The views of the game screen that the match controller drives.</summary>
public sealed class MatchViews
{
    public required View waitingForPlayersPanel { get; init; }
    public View? waitingText { get; init; }
    public required View timerText { get; init; }
    public required View loader { get; init; }
    public required View homebox { get; init; }
    public required View skipbox { get; init; }
    public View? leaveButton { get; init; }
}

/// <summary>The result screen as the match controller uses it.</summary>
public interface IMatchResultScreen
{
    void ShowWonUI(IReadOnlyList<Rooms.Results.IResultSeat> orderedWonPlayerControllers);
    void SetMyWonInfo(int myRank, string prize);

    /// <summary>Shows what the check of the room's dice found; null while the room has not revealed its seed yet.</summary>
    void ShowDiceCheck(Ludo.Rules.Records.MatchCheck? check) { }
}

