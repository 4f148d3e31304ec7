/*
 * Drives the whole game screen through simulated clicks, typing and key presses, then reads the
 * view tree and the room to see what happened. Tests build a MatchHarness with user "1" as the
 * local player and look views up by name from the host's root. Input and window size changes are
 * followed by a frame before anything is asserted, so handlers and layout have run by then. The
 * layout tests combine LayoutInspector's list of problems with direct comparisons of world
 * rectangles.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Panel;
using Ludo.Client.Match.Screen;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Match;

/// <summary>The game screen as a player uses it: leaving, the chat box, the statistics pop-up, and its layout.</summary>
public sealed class GameScreenTests
{
    private static MatchHarness TwoPlayers(SelectedGameMode mode = SelectedGameMode.Classic) =>
        new(MatchHarness.Players(("1", false), ("2", false)), localUserId: "1", mode: mode);

    /// <summary>
    /// Throws with the view's name, so a renamed or missing view fails here and not as a null
    /// reference further on.
    /// </summary>
    private static View Find(MatchHarness h, string name) => h.Host.Root.FindDescendant(name) ?? throw new InvalidOperationException($"no view {name}");

    private static void Click(MatchHarness h, string name)
    {
        // Stricter than Find: the name has to resolve to something that can be clicked, so a test
        // cannot press a button that a player could not reach.
        h.Host.Input.Click(ClickScript.FindTarget(h.Host.Root, name) ?? throw new InvalidOperationException($"{name} cannot be clicked"));
        h.Frame();
    }

    [Fact]
    public void Leave_online_asks_first_and_Stay_keeps_the_match()
    {
        using var h = TwoPlayers();
        Click(h, "LeaveButton");
        Assert.True(Find(h, "LeaveConfirm").ActiveInHierarchy);
        Assert.True(h.Room.InRoom);

        Click(h, "StayButton");
        Assert.False(Find(h, "LeaveConfirm").ActiveInHierarchy);
        Assert.True(h.Room.InRoom);

        // The second round shows that Stay leaves the dialog usable: it opens again, and this time
        // confirming takes the player out of the room.
        Click(h, "LeaveButton");
        Click(h, "ConfirmLeave");
        Assert.False(h.Room.InRoom);
    }

    [Fact]
    public void Leave_offline_leaves_at_once()
    {
        using var h = TwoPlayers(SelectedGameMode.Offline);
        // The harness starts inside a room, as the online test relies on, so an offline match has
        // to clear this first.
        h.Room.InRoom = false;
        Click(h, "LeaveButton");
        // Click has already run one frame; the menu is expected after this second one.
        h.Frame();
        Assert.Equal("menu", h.Host.Screens.CurrentName);
    }

    [Fact]
    public void A_message_sent_with_Enter_leaves_the_box_empty()
    {
        using var h = TwoPlayers();
        var box = Find(h, "MessageBox");
        // The click gives the box the focus, without which the typed text and Enter would not
        // reach it.
        h.Host.Input.Click(box);
        h.Host.Input.TypeText("hello");
        h.Host.Input.PressKey(Key.Enter);
        h.Frame();

        Assert.Equal("", box.Input!.Text);
        // Searches the sent events for the text instead of expecting a single event, so other
        // traffic in the room does not matter.
        Assert.Contains(h.Room.Sent, e => e.Payload.TryGetString("MESSAGE", out var sent) && sent == "hello");
    }

    [Fact]
    public void The_statistics_of_ones_own_seat_show_dashes_and_close_on_a_click_elsewhere()
    {
        using var h = TwoPlayers(SelectedGameMode.Offline);
        var mine = h.Seat("1").playerInfoUIController;
        var theirs = h.Match.OfflinePlayerControllers.Single(s => s._userId == "2").playerInfoUIController;
        var content = mine.Views.player_information.GetChild(0);

        h.Host.Input.Click(mine.Views.statsButton);
        h.Frame();
        Assert.True(mine.Views.player_information.ActiveInHierarchy);
        // Children 0, 3 and 6 of the pop-up's content hold the three figures. For the local
        // player's own seat they show the placeholder for an unknown value.
        Assert.Equal([PlayerInfoUIController.UnknownFigure, PlayerInfoUIController.UnknownFigure, PlayerInfoUIController.UnknownFigure], new[] { 0, 3, 6 }.Select(i => content.GetChild(i).Text!.Value));

        // Another avatar: this pop-up closes as that one opens.
        h.Host.Input.Click(theirs.Views.statsButton);
        h.Frame();
        Assert.False(mine.Views.player_information.ActiveInHierarchy);
        Assert.True(theirs.Views.player_information.ActiveInHierarchy);

        // Empty room on the screen closes it too.
        h.Host.Input.Click(Find(h, "ClickAway"));
        h.Frame();
        Assert.False(theirs.Views.player_information.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_screen_holds_at_every_window_size(int width, int height)
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false), ("4", false)), localUserId: "1");
        // The frame after the resize lays the screen out again; rectangles read before it would
        // belong to the former size.
        h.Host.SetViewport(width, height);
        h.Frame();
        var root = h.Host.Root;

        // Problems are turned into text so that a failing run prints what is wrong and where.
        Assert.Empty(LayoutInspector.FindProblems(root, ApproximateTextMeasurer.Instance).Select(p => p.ToString()));
        // The board is square, inside the window and clear of both side columns.
        var holder = Find(h, "BoardHolder");
        var (board, size) = holder.WorldRect;
        Assert.Equal(size.X, size.Y, 0.5f);
        var (_, window) = root.WorldRect;
        Assert.True(board.X >= 0 && board.Y >= 0 && board.X + size.X <= window.X && board.Y + size.Y <= window.Y);
        // Left column, board and right column may touch but not overlap.
        Assert.True(Right(Find(h, "LeftColumn")) <= board.X && Find(h, "RightColumn").WorldRect.TopLeft.X >= board.X + size.X);
        // The turn arrows keep clear of the chat box.
        var chat = Find(h, "ChatBox").WorldRect;
        foreach (var corner in new[] { "Corner2", "Corner3" })
        {
            var arrow = Find(h, corner).FindDescendant("TurnArrow")!.WorldRect;
            // An arrow passes if it lies wholly above or wholly below the chat box. Only the
            // vertical extent is compared, so sharing the same columns is no excuse for sharing
            // rows.
            Assert.True(arrow.TopLeft.Y + arrow.Size.Y <= chat.TopLeft.Y || arrow.TopLeft.Y >= chat.TopLeft.Y + chat.Size.Y, $"{corner}'s arrow meets the chat box");
        }
    }

    [Fact]
    public void A_move_pop_up_opens_beside_its_pawn_and_inside_the_board()
    {
        using var h = new MatchHarness(MatchHarness.Players(("1", false), ("2", false), ("3", false), ("4", false)), localUserId: "1");
        var (boardAt, boardSize) = Find(h, "Board").WorldRect;
        foreach (var pawn in h.Match.OfflinePlayerControllers.SelectMany(s => s.pawns))
        {
            // The cast reaches the concrete pop-up, whose View is needed for measuring.
            var popup = (Client.Match.Moves.MovesPopUpManager)pawn._movesPopUpManager!;
            popup.Show();
            h.Frame();
            var (at, size) = popup.View.WorldRect;
            var (pawnAt, pawnSize) = pawn.View.WorldRect;
            Assert.True(at.X >= boardAt.X - 0.5f && at.Y >= boardAt.Y - 0.5f && at.X + size.X <= boardAt.X + boardSize.X + 0.5f && at.Y + size.Y <= boardAt.Y + boardSize.Y + 0.5f, $"{popup.View.Name} leaves the board");
            // Above or below the pawn, with half a unit of overlap allowed for rounding; a pop-up
            // level with its pawn fails even if it is off to one side.
            Assert.True(at.Y + size.Y <= pawnAt.Y + 0.5f || at.Y >= pawnAt.Y + pawnSize.Y - 0.5f, $"{popup.View.Name} covers its pawn");
            // Closed before the next pawn's turn, so one open pop-up is measured at a time.
            popup.DisablePopUp();
        }
    }

    /// <summary>
    /// Six overlays at three window sizes make 18 cases.
    /// </summary>
    public static TheoryData<string, int, int> Overlays()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var overlay in new[] { "LeaveConfirm", "ErrorPanel", "WaitingPanel", "HomeBanner", "SkipBanner", "Loader" })
            foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
                data.Add(overlay, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Overlays))]
    public void Every_overlay_holds_at_every_window_size(string overlay, int width, int height)
    {
        using var h = TwoPlayers();
        h.Host.SetViewport(width, height);
        switch (overlay)
        {
            // The error panel is opened through the match, so its layout is tested with a real
            // two-line message. The other overlays are switched on directly, without playing a
            // match up to the point where they appear.
            case "ErrorPanel": h.Match.ShowError("Match Ended \n You missed your Chances"); break;
            default:
                var view = Overlay(h, overlay);
                view.SetActive(true);
                view.SetAsLastSibling();
                break;
        }
        h.Frame();
        var shown = Overlay(h, overlay);
        Assert.True(shown.ActiveInHierarchy);

        Assert.Empty(LayoutInspector.FindProblems(h.Host.Root, ApproximateTextMeasurer.Instance).Select(p => p.ToString()));
        // Whatever it shows lies inside the window.
        var (_, window) = h.Host.Root.WorldRect;
        // Labels that are hidden or have no text are skipped, since they show nothing that could
        // be cut off. Half a unit of slack applies at the right and bottom edges, none at the left
        // and top.
        foreach (var label in shown.DescendantsAndSelf().Where(v => v.ActiveInHierarchy && v.Text is { Value.Length: > 0 }))
        {
            var (at, size) = label.WorldRect;
            Assert.True(at.X >= 0 && at.Y >= 0 && at.X + size.X <= window.X + 0.5f && at.Y + size.Y <= window.Y + 0.5f, $"{label.PathFromRoot} runs out of the window");
        }
    }

    // The waiting card's spinner is a "Loader" too: the overlay is the one on the screen's root.
    private static View Overlay(MatchHarness h, string name)
    {
        // The background's parent is the screen's root. Looking through its direct children first
        // keeps the nested spinner out of the result; a name not found there is taken from the
        // Banners group.
        var screen = Find(h, "Background").Parent!;
        return screen.Children.FirstOrDefault(v => v.Name == name) ?? screen.Find("Banners/" + name)!;
    }

    private static float Right(View view) => view.WorldRect.TopLeft.X + view.WorldRect.Size.X;
}
