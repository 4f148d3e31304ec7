using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.PrivateRooms;
using Ludo.Engine.Components;
using Ludo.Engine.Views;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.StartScreen;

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

    public static View Connecting()
    {
        var overlay = Overlay(ConnectingPanel);
        var box = overlay.AddChild(Ui.Panel("Box", Vector2.Zero, new Vector2(440, 210), Palette.Panel, Palette.PanelLight, radius: 24));
        box.AddChild(Ui.Loader("Loader", new Vector2(0, -28)));
        box.AddChild(Ui.Label("Text", Key("online.connecting"), new Vector2(0, 58), new Vector2(400, 40), 24, Palette.TextPrimary));
        return overlay;
    }

    public static View Waiting(out WaitingForPlayersManager manager, out View back)
    {
        var overlay = Overlay(WaitingPanel);
        var box = overlay.AddChild(Ui.Panel("Box", Vector2.Zero, new Vector2(760, 400), Palette.Panel, Palette.PanelLight, radius: 28));
        box.AddChild(Ui.Label("Title", Key("online.finding_players"), new Vector2(0, -150), new Vector2(700, 50), 32, Palette.Accent, bold: true));
        var avatars = new List<View>();
        for (var seat = 0; seat < 4; seat++)
        {
            // The seat's colour rings the picture; both show and hide together.
            avatars.Add(box.AddChild(new View("WaitingAvatar" + seat)
            {
                Position = new Vector2(-270 + seat * 180, -20),
                Size = new Vector2(138, 138),
                Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.Seat(seat) },
                Image = new ImageContent { PreserveAspect = true },
            }));
        }
        box.AddChild(Ui.Loader("Loader", new Vector2(-250, 95), 40));
        box.AddChild(Ui.Label(WaitingStatus, Key("online.waiting_to_join"), new Vector2(20, 95), new Vector2(520, 40), 24, Palette.TextPrimary));
        back = box.AddChild(Ui.Button(WaitingBack, Key("common.back"), new Vector2(0, 158), new Vector2(220, 60), Palette.PanelLight, Palette.TextPrimary));
        manager = overlay.AddElement(new WaitingForPlayersManager { playerAvatars = avatars });
        return overlay;
    }

    public static View PrivateRoom(out PlayWithFriendsClassic panel, out View copy, out View leave, out View invite, out View status)
    {
        var overlay = Overlay(PrivateRoomPanel);
        var box = overlay.AddChild(Ui.Panel("Box", Vector2.Zero, new Vector2(820, 500), Palette.Panel, Palette.PanelLight, radius: 28));
        box.AddChild(Ui.Label("Title", Key("private.title"), new Vector2(0, -205), new Vector2(700, 46), 30, Palette.TextPrimary, bold: true));
        box.AddChild(Ui.Label("CodeLabel", Key("private.room_code"), new Vector2(-150, -150), new Vector2(200, 36), 22, Palette.TextMuted));
        var code = box.AddChild(Ui.Label(RoomCode, "······", new Vector2(0, -150), new Vector2(220, 56), 40, Palette.Accent, bold: true));
        copy = box.AddChild(Ui.Button(CopyCodeButton, Key("private.copy_code"), new Vector2(210, -150), new Vector2(170, 52), Palette.PanelLight, Palette.TextPrimary, 22));

        var me = Seat(box, "Me", new Vector2(-285, -20), 0, out var myImage, out var myName);
        var slots = new List<PlayerInfo>();
        var avatars = new List<View> { me };
        for (var slot = 0; slot < 3; slot++)
        {
            var view = Seat(box, "Friend" + slot, new Vector2(-95 + slot * 190, -20), slot + 1, out var image, out var name);
            slots.Add(new PlayerInfo(image, name));
            avatars.Add(view);
        }

        status = box.AddChild(Ui.Label(PrivateStatus, Key("private.share_code"), new Vector2(0, 95), new Vector2(760, 40), 24, Palette.TextPrimary));
        var play = box.AddChild(Ui.Button(PrivatePlayButton, Key("common.play"), new Vector2(0, 170), new Vector2(240, 70), Palette.Accent, Palette.BackgroundDeep, 32));
        leave = box.AddChild(Ui.Button(PrivateLeaveButton, Key("common.leave"), new Vector2(-270, 170), new Vector2(180, 60), Palette.PanelLight, Palette.TextPrimary));
        invite = box.AddChild(Ui.Button(InviteButton, Key("private.invite_friend"), new Vector2(270, 170), new Vector2(200, 60), Palette.PanelLight, Palette.TextPrimary, 22));

        panel = overlay.AddElement(new PlayWithFriendsClassic
        {
            playersJoinedInfo = slots,
            myImage = myImage,
            myName = myName,
            plyBtn = play,
            roomIdText = code,
            // Friends' seats only: the own seat always shows.
            playerAvatar = avatars.Skip(1).ToList(),
        });
        return overlay;
    }

    /// <summary>A toast line over the menu: it fades out on its own, in the colour of its tone.</summary>
    public static View Message()
    {
        var banner = new Toast(GameTheme.Instance, MessageBanner).Root;
        banner.Position = new Vector2(0, -318);
        banner.Size = new Vector2(820, 64);
        banner.Text!.Wrap = true;
        return banner;
    }

    private static View Seat(View box, string name, Vector2 position, int colour, out View image, out View label)
    {
        var seat = box.AddChild(new View(name) { Position = position, Size = new Vector2(170, 190) });
        seat.AddChild(new View("Ring")
        {
            Position = new Vector2(0, -20),
            Size = new Vector2(128, 128),
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.Seat(colour) },
        });
        image = seat.AddChild(new View("Avatar")
        {
            Position = new Vector2(0, -20),
            Size = new Vector2(116, 116),
            Image = new ImageContent { PreserveAspect = true },
        });
        label = seat.AddChild(Ui.Label("Name", "", new Vector2(0, 68), new Vector2(170, 36), 22, Palette.TextPrimary, wrap: false));
        return seat;
    }

    private static View Overlay(string name)
    {
        var overlay = new View(name) { StretchToParent = true };
        overlay.AddChild(Ui.Dimmer("Dimmer"));
        overlay.SetActive(false);
        return overlay;
    }
}
