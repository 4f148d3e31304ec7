using Ludo.Engine.Input;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.PrivateRooms;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>The waiting pop-up of a public match: a seat row, the status under a turning ring, and Back.</summary>
internal sealed record WaitingPanel(Modal Modal, View Status, TextButton Back, WaitingForPlayersManager Manager)
{
    public View Root => Modal.Root;
}

/// <summary>The private room: its code, the seats, the status line and the host's Play.</summary>
internal sealed record PrivateRoomPanel(PrivateRoomPage Page, PlayWithFriendsClassic Panel, View RoomCode, View Status,
    TextButton Copy, TextButton Play, TextButton Leave, TextButton Invite)
{
    public View Root => Page.Root;
}

/// <summary>The menu's overlays for online play: connecting, waiting for players, the private room and a message line.</summary>
internal static class OnlinePanels
{
    public const string ConnectingPanel = "ConnectingPanel";
    public const string WaitingPanel = "WaitingPanel";
    public const string WaitingStatus = "WaitingStatus";
    public const string WaitingBack = "WaitingBack";
    public const string PrivateRoomPanel = "PrivateRoomPanel";
    public const string RoomCode = "RoomCode";
    public const string CopyCodeButton = "CopyCode";
    public const string PrivatePlayButton = "PrivatePlay";
    public const string PrivateLeaveButton = "PrivateLeave";
    public const string PrivateStatus = "PrivateStatus";
    public const string InviteButton = "InviteFriend";
    public const string MessageBanner = "MessageBanner";

    private static Theme Theme => GameTheme.Instance;

    public static LoaderOverlay Connecting()
    {
        var overlay = new LoaderOverlay(Theme, ConnectingPanel);
        Ui.Translated(overlay.Status, Key("online.connecting"));
        return overlay;
    }

    public static WaitingPanel Waiting()
    {
        var theme = Theme;
        var modal = new Modal(theme, WaitingPanel);
        var body = modal.Body;
        // As wide as four seats, whatever the status says, so the box does not jump as it changes.
        body.Sizing.Width = SizeRule.Fixed(theme.Spacing.Huge * 22);
        body.Sizing.Margin = new Thickness(theme.Spacing.Huge);
        body.Container!.Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large);
        ((FlowContainer)body.Container).Spacing = theme.Spacing.Large;
        ((FlowContainer)body.Container).CrossAlign = Align.Stretch;
        body.AddChild(MenuPage.Text(theme, "Title", Key("online.finding_players"), TextStyle.Title, Palette.Accent));
        var row = body.AddChild(Layouts.Row("Seats", theme.Spacing.Huge, main: Align.Center));
        var avatars = new List<View>();
        var size = theme.Spacing.Huge * 3.25f;
        for (var seat = 0; seat < 4; seat++)
        {
            var avatar = row.AddChild(new View("WaitingAvatar" + seat)
            {
                Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.Seat(seat) },
                Image = new ImageContent { PreserveAspect = true, Circular = true },
                Sizing = new Sizing { Width = SizeRule.Fixed(size), Height = SizeRule.Fixed(size) },
            });
            // The seat's colour rings the picture, drawn over its edge; a child, so both show and hide together.
            avatar.AddChild(new View("Ring")
            {
                StretchToParent = true,
                Shape = new ShapeContent { Kind = ShapeKind.Ring, Fill = Palette.Seat(seat), InnerRatio = 0.88f },
            });
            avatars.Add(avatar);
        }
        var status = body.AddChild(Layouts.Column("StatusRow", theme.Spacing.Small));
        status.AddChild(Styles.Spinner(theme, "Loader", theme.Spacing.Huge)).Sizing.HorizontalAlign = Align.Center;
        var text = status.AddChild(MenuPage.Text(theme, WaitingStatus, Key("online.waiting_to_join"), wrap: true));
        var back = MenuPage.Button(theme, WaitingBack, Key("common.back"), ButtonKind.Secondary);
        back.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 5);
        back.Sizing.HorizontalAlign = Align.Center;
        body.AddChild(back.Root);
        var manager = modal.Root.AddElement(new WaitingForPlayersManager { playerAvatars = avatars });
        return new WaitingPanel(modal, text, back, manager);
    }

    public static PrivateRoomPanel PrivateRoom()
    {
        var theme = Theme;
        var page = new PrivateRoomPage(theme, PrivateRoomPanel);
        var body = page.Body;
        body.AddChild(MenuPage.Text(theme, "Title", Key("private.title"), TextStyle.Title));

        var codeRow = body.AddChild(Layouts.Row("CodeRow", theme.Spacing.Large, main: Align.Center));
        codeRow.AddChild(MenuPage.Text(theme, "CodeLabel", Key("private.room_code"), colour: Palette.TextMuted));
        var code = codeRow.AddChild(Styles.Text(theme, RoomCode, "······", TextStyle.Display, Palette.Accent));
        code.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 5);
        var copy = MenuPage.Button(theme, CopyCodeButton, Key("private.copy_code"), ButtonKind.Secondary, small: true);
        codeRow.AddChild(copy.Root);

        var seats = body.AddChild(Layouts.Row("Seats", theme.Spacing.Large, cross: Align.Start, main: Align.Center));
        var me = Seat(seats, "Me", 0, out var myImage, out var myName);
        var slots = new List<PlayerInfo>();
        var avatars = new List<View> { me };
        for (var slot = 0; slot < 3; slot++)
        {
            var view = Seat(seats, "Friend" + slot, slot + 1, out var image, out var name);
            slots.Add(new PlayerInfo(image, name));
            avatars.Add(view);
        }

        var status = body.AddChild(MenuPage.Text(theme, PrivateStatus, Key("private.share_code"), wrap: true));
        // Leave and Invite keep their places whether or not the host's Play shows between them.
        var buttons = body.AddChild(Layouts.Grid("Buttons", [SizeRule.Fill(), SizeRule.Auto, SizeRule.Fill()], spacing: theme.Spacing.Medium));
        var leave = MenuPage.Button(theme, PrivateLeaveButton, Key("common.leave"), ButtonKind.Secondary);
        var play = MenuPage.Button(theme, PrivatePlayButton, Key("common.play"));
        var invite = MenuPage.Button(theme, InviteButton, Key("private.invite_friend"), ButtonKind.Secondary);
        play.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 6);
        buttons.AddChild(MenuPage.Cell(leave.Root, 0, 0)).Sizing.HorizontalAlign = Align.Start;
        buttons.AddChild(MenuPage.Cell(play.Root, 1, 0)).Sizing.HorizontalAlign = Align.Center;
        buttons.AddChild(MenuPage.Cell(invite.Root, 2, 0)).Sizing.HorizontalAlign = Align.End;
        foreach (var button in new[] { leave, play, invite }) button.Sizing.VerticalAlign = Align.Center;

        var panel = page.Root.AddElement(new PlayWithFriendsClassic
        {
            playersJoinedInfo = slots,
            myImage = myImage,
            myName = myName,
            plyBtn = play.Root,
            roomIdText = code,
            // Friends' seats only: the own seat always shows.
            playerAvatar = avatars.Skip(1).ToList(),
        });
        return new PrivateRoomPanel(page, panel, code, status, copy, play, leave, invite);
    }

    /// <summary>A toast line over the menu: it fades out on its own, in the colour of its tone. The answer is the
    /// layer that places it (at the top, over everything else).</summary>
    public static View Message(out View banner)
    {
        var theme = Theme;
        var layer = Layouts.Screen("MessageLayer", new Thickness(theme.Spacing.Medium));
        var toast = layer.Add(new Toast(theme, MessageBanner));
        toast.Sizing.VerticalAlign = Align.Start;
        toast.Sizing.HorizontalAlign = Align.Center;
        // A banner over the title's band, tall enough to cover the title whole rather than cut through it.
        toast.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 22);
        toast.Sizing.ContentPadding = new System.Numerics.Vector2(theme.Spacing.Large, theme.Spacing.Medium + theme.Spacing.Tiny);
        toast.Root.Text!.Wrap = true;
        banner = toast.Root;
        return layer;
    }

    private static View Seat(View row, string name, int colour, out View image, out View label)
    {
        var theme = Theme;
        var ring = theme.Spacing.Huge * 3;
        var seat = row.AddChild(Layouts.Column(name, theme.Spacing.Small, cross: Align.Center));
        seat.Sizing.Width = SizeRule.Fixed(ring + theme.Spacing.Huge);
        var frame = seat.AddChild(Layouts.Frame("Ring"));
        frame.Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.Seat(colour) };
        frame.Sizing.Width = SizeRule.Fixed(ring);
        frame.Sizing.Height = SizeRule.Fixed(ring);
        image = frame.AddChild(new View("Avatar")
        {
            Image = new ImageContent { PreserveAspect = true, Circular = true },
            Sizing = new Sizing { Width = SizeRule.Fixed(ring - theme.Spacing.Small * 1.5f), Height = SizeRule.Fixed(ring - theme.Spacing.Small * 1.5f), HorizontalAlign = Align.Center, VerticalAlign = Align.Center },
        });
        label = seat.AddChild(Styles.Text(theme, "Name", "", TextStyle.Caption));
        label.Sizing.Width = SizeRule.Fill();
        return seat;
    }
}

/// <summary>
/// A page over the whole screen: an opaque backdrop, so nothing of the menu beneath shows through, and a centred box.
/// </summary>
internal sealed class PrivateRoomPage : Composite, IFocusScope
{
    public PrivateRoomPage(Theme theme, string name) : base(theme, name)
    {
        Root.StretchToParent = true;
        Root.Container = new FrameContainer();
        var backdrop = Root.AddChild(Styles.Dimmer(theme, "Backdrop"));
        // Opaque: no label of the menu beneath may show through, nor a line of one above the box.
        backdrop.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = 0 };
        Body = Root.AddChild(Styles.Panel(theme, "Box"));
        Body.BlocksPointer = true;
        Body.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 24);
        Body.Sizing.Margin = new Thickness(theme.Spacing.Large);
        Body.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Large, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large) };
        Root.SetActive(false);
    }

    public View Body { get; }

    /// <summary>The player asked to close the page (Escape): the screen leaves the room.</summary>
    public event Action? CloseRequested;

    public void Close()
    {
        if (Root.Active) CloseRequested?.Invoke();
    }
}
