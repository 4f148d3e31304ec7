/*
 * Gives each pawn on a built board a hidden pop-up with two option buttons for its possible moves.
 * AddTo puts them all in one layer over the board and links pawn and MovesPopUpManager in both
 * directions. It must run after the board has its pawns.
 */
using System.Numerics;
using Ludo.Client.Match.Board;
using Ludo.Client.Match.Moves;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Screen;

/// <summary>One pop-up per pawn, anchored above it on the board, offering the values it can move by.</summary>
internal static class MovePopUps
{
    private const float OptionSide = 56;
    private const int OptionCount = 2;

    public static void AddTo(BuiltBoard board, Theme theme)
    {
        // Inside the board, over the pawns: the pop-ups share the pawns' units and scale.
        var layer = board.Board.AddChild(new View("MovePopUps") { StretchToParent = true });
        var padding = theme.Spacing.Small;
        // Room for the options, the gap between them and the padding around: with a padding of 8
        // the width is 2 × 56 + 1 × 8 + 2 × 8 = 136 and the height 56 + 16 = 72.
        var size = new Vector2(OptionCount * OptionSide + (OptionCount - 1) * padding + 2 * padding, OptionSide + 2 * padding);
        foreach (var pawn in board.PawnsBySeat.SelectMany(p => p))
        {
            var popup = layer.AddChild(MatchLooks.Box($"PopUp{pawn.View.Name}", theme.Palette.Surface, theme.Palette.Accent, theme.Radius.Medium));
            popup.Size = size;
            popup.BlocksPointer = true;
            popup.Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = padding, Padding = new Thickness(padding), MainAlign = Align.Center, CrossAlign = Align.Center };
            var manager = new MovesPopUpManager { _pawnController = pawn };
            for (var i = 0; i < OptionCount; i++)
            {
                var option = popup.AddChild(new View($"Option{i}") { Button = new ButtonBehaviour() }.Sized(SizeRule.Fixed(OptionSide), SizeRule.Fixed(OptionSide)));
                manager.availableDiceOptionProperties.Add(option.AddElement(new AvailableDiceOptionProperty()));
            }
            // Attached only once its pawn is set and its options are listed.
            popup.AddElement(manager);
            pawn._movesPopUpManager = manager;
            popup.SetActive(false);
        }
    }
}
