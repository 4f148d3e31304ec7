using Ludo.Engine.Views;

namespace Ludo.Client.Match.Panel;

/// <summary>The views of one seat's panel, as the game screen builds them.</summary>
public sealed class PanelViews
{
    public required View Root { get; init; }
    public View? scoreInfo { get; init; }
    public required View playerImage { get; init; }
    public required View playerName { get; init; }
    public required View diceUI { get; init; }

    /// <summary>Children 1, 2 and 3 are the three missed-turn markers.</summary>
    public required View skip_box { get; init; }

    /// <summary>Child 0 holds the total text at child 0, the won text at 3 and the lost text at 6.</summary>
    public required View player_information { get; init; }

    /// <summary>Opens the statistics pop-up.</summary>
    public required View statsButton { get; init; }

    public required View diceBtn { get; init; }
    public View? movesText { get; init; }
    public required View diceMovesParentTransform { get; init; }
    public View? messageBox { get; init; }

    /// <summary>The received-emoji picture; its parent is the bubble shown while a message is displayed.</summary>
    public required View chatEmoji { get; init; }

    /// <summary>Text shown in the bubble for a message that has no emoji picture.</summary>
    public required View chatText { get; init; }

    public required View timerFillImage { get; init; }
    public MyTurnArrowIndicator? myTurnArrowIndicator { get; init; }
}
