using Ludo.Client.Common.Widgets;
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Hosting;
using Ludo.Engine.Screens;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;
using Ludo.Client.Common.Localization;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// The menu: the game title and the match setup with its four pages: versus the computer, pass and play on this
/// device, a public match online and a private room with friends. Laid out in the 1280×720 design space, centred in the window.
/// </summary>
public sealed class StartScreen(Random? random = null) : EngineScreen
{
    public const string ScreenName = "menu";

    public const string Title = "Ludo";
    public const string HindiTitle = "लूडो खेलें";

    // View names: stable, and unique on the screen, so window tests can click them by name.
    public const string VsCpuTab = "VsCpuTab";
    public const string VsPlayersTab = "VsPlayersTab";
    public const string VsCpuPage = "VsCpuPage";
    public const string VsPlayersPage = "VsPlayersPage";
    public const string PlayButton = "PlayButton";
    public const string SetupPanel = "OfflineSetup";
    public const string OnlineTab = "OnlineTab";
    public const string PrivateTab = "PrivateTab";
    public const string OnlinePageName = "OnlinePage";
    public const string PrivatePageName = "PrivatePage";
    public const string CodeInput = "CodeInput";
    public const string JoinButton = "JoinButton";
    public const string StaticPicturesView = "StaticProfilePics";

    public static string OnlineSeatButton(int seats) => "OnlineSeats" + seats;
    public static string PrivateSeatButton(int seats) => "PrivateSeats" + seats;
    public static string BetButton(int choice) => "Bet" + choice;

    public static readonly Vector2 DesignSize = new(1280, 720);

    /// <summary>The name of a seat-count button: "CpuSeats3" on the versus-CPU page, "FriendsSeats3" on the other.</summary>
    public static string SeatButton(bool vsCpu, int seats) => (vsCpu ? "CpuSeats" : "FriendsSeats") + seats;

    public override string Name => ScreenName;

    public override void Build(View root, EngineHost host)
    {
        // Back on the menu after an offline match: the next online connection must find the client offline-free.
        if (host.FindService<IRoomService>() is { OfflineMode: true } rooms) rooms.OfflineMode = false;
        // A match settlement that a previous run could not get answered is sent again.
        Results.SettlementSender.For(host).ResumePending();

        root.AddChild(new View("Background")
        {
            StretchToParent = true,
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep },
        });
        root.AddChild(new View(StaticPicturesView)).AddElement(new StaticProfilePicManager());

        var content = root.AddChild(new View("Content") { Size = DesignSize });
        content.AddChild(Box("Frame", Vector2.Zero, new Vector2(1220, 680), Palette.Background, 40));
        content.AddChild(Label("Title", Title, new Vector2(0, -292), 600, 48, bold: true, Palette.Accent));
        content.AddChild(Label("TitleHindi", HindiTitle, new Vector2(0, -240), 600, 30, bold: false, Palette.TextPrimary));
        for (var seat = 0; seat < 4; seat++)
            content.AddChild(Box($"SeatColour{seat}", new Vector2(-54 + seat * 36, -194), new Vector2(24, 24), Palette.Seat(seat), 6));

        var panel = content.AddChild(Box(SetupPanel, new Vector2(0, 100), new Vector2(800, 440), Palette.Panel, 28));
        panel.Shape!.Outline = Palette.PanelLight;
        panel.Shape.OutlineWidth = 2;

        string[] tabNames = [VsCpuTab, VsPlayersTab, OnlineTab, PrivateTab];
        TextKey[] tabTexts = [Key("start.tab.vs_computer"), Key("start.tab.pass_and_play"), Key("start.tab.online"), Key("start.tab.private_room")];
        var tabs = new List<View>();
        for (var i = 0; i < tabNames.Length; i++)
            tabs.Add(panel.AddChild(ButtonView(tabNames[i], tabTexts[i], new Vector2(-291 + i * 194, -165), new Vector2(182, 60), 22)));

        var cpuPage = panel.AddChild(Page(VsCpuPage, Key("start.vs_computer.hint"), vsCpu: true, out var cpuSeats));
        var friendsPage = panel.AddChild(Page(VsPlayersPage, Key("start.pass_and_play.hint"), vsCpu: false, out var friendsSeats));
        var onlinePage = panel.AddChild(OnlinePage(out var onlineSeats, out var bets));
        var privatePage = panel.AddChild(PrivatePage(out var privateSeats, out var codeInput, out var join));

        var play = panel.AddChild(ButtonView(PlayButton, Key("common.play"), new Vector2(0, 150), new Vector2(340, 80), 38));
        play.Shape!.Fill = Palette.Accent;
        play.Shape.CornerRadius = 24;
        play.Text!.Color = Palette.BackgroundDeep;

        var setup = new OfflineGamePlaySelectionUI(random)
        {
            CPU_PlayerSelection = cpuSeats.Select(v => v.Button!).ToList(),
            VS_PlayerSelection = friendsSeats.Select(v => v.Button!).ToList(),
        };
        panel.AddElement(setup);

        // Online: the overlays sit above everything else on the screen.
        var connecting = content.AddChild(OnlinePanels.Connecting());
        var waiting = content.AddChild(OnlinePanels.Waiting(out var waitingManager, out var waitingBack));
        var privateRoom = content.AddChild(OnlinePanels.PrivateRoom(out var privatePanel, out var copy, out var leave, out var invite, out var privateStatus));
        var message = content.AddChild(OnlinePanels.Message());
        var bootstrap = root.AddElement(new RoomServiceBootstrap { loadingPanel = connecting });
        var matchmaking = root.AddElement(new RoomSetupManager
        {
            waitingForPlayersPanel = waiting,
            playWithFriendsWaitingForPlayersInClassicPanel = privateRoom,
            roomIdInput = codeInput,
            roomIdText = privateRoom.FindDescendant(OnlinePanels.RoomCode),
        });
        var online = root.AddElement(new OnlineMenu
        {
            Bootstrap = bootstrap,
            Matchmaking = matchmaking,
            WaitingPanel = waiting,
            WaitingStatus = waiting.FindDescendant(OnlinePanels.WaitingStatus)!,
            PrivatePanel = privateRoom,
            PrivateStatus = privateStatus,
            MessageBanner = message,
            CodeInput = codeInput,
            OnlineSeatButtons = onlineSeats.Select(v => v.Button!).ToList(),
            BetButtons = bets.Select(v => v.Button!).ToList(),
            PrivateSeatButtons = privateSeats.Select(v => v.Button!).ToList(),
        });
        if (ChatInviteManager.Instance is { } chat)
            InvitationPopup.Build(content, chat).JoinRequested += online.JoinPrivateRoom;

        var look = panel.AddElement(new SetupPanelLook(setup, tabs, [cpuPage, friendsPage, onlinePage, privatePage],
            cpuSeats.Concat(friendsSeats).Concat(onlineSeats).Concat(bets).Concat(privateSeats).ToList(), play));
        for (var i = 0; i < tabs.Count; i++)
        {
            var tab = i;
            tabs[i].Button!.AddListener(() => look.SelectTab(tab));
        }
        for (var i = 0; i < cpuSeats.Count; i++)
        {
            var choice = i;
            cpuSeats[i].Button!.AddListener(() => setup.SetNoOfPlayersFromVS_CPU(choice));
            friendsSeats[i].Button!.AddListener(() => setup.SetNoOfPlayersFromVS_Players(choice));
            onlineSeats[i].Button!.AddListener(() => online.ChooseOnlineSeats(choice + 2));
            privateSeats[i].Button!.AddListener(() => online.ChoosePrivateSeats(choice + 2));
        }
        for (var i = 0; i < bets.Count; i++)
        {
            var choice = i;
            bets[i].Button!.AddListener(() => online.ChooseBet(choice));
        }
        play.Button!.AddListener(() =>
        {
            switch (look.SelectedTab)
            {
                case SetupPanelLook.OnlineTabIndex: online.FindMatch(); break;
                case SetupPanelLook.PrivateTabIndex: online.CreatePrivateRoom(); break;
                default: setup.OnClick_Play(); break;
            }
        });
        join.Button!.AddListener(online.JoinPrivateRoom);
        waitingBack.Button!.AddListener(() =>
        {
            waitingManager.OnClickBack_Btn();
            online.LeaveWaiting();
        });
        copy.Button!.AddListener(() =>
        {
            online.CopyCode();
            online.ShowMessage(Key("private.invitation_copied"), Ludo.Engine.Components.Tone.Success);
        });
        leave.Button!.AddListener(online.LeavePrivateRoom);
        invite.Button!.AddListener(online.InviteFriends);
        privatePanel.plyBtn!.Button!.AddListener(privatePanel.OnClick_PlayBtn);
    }

    private static View OnlinePage(out List<View> seatButtons, out List<View> betButtons)
    {
        var page = new View(OnlinePageName) { StretchToParent = true };
        page.AddChild(Label("Hint", Key("start.online.hint"), new Vector2(0, -108), 700, 24, bold: false, Palette.TextPrimary));
        page.AddChild(Label("SeatsLabel", Key("start.number_of_players"), new Vector2(-200, -62), 300, 22, bold: false, Palette.TextMuted));
        page.AddChild(Label("BetLabel", Key("start.online.entry"), new Vector2(200, -62), 300, 22, bold: false, Palette.TextMuted));
        seatButtons = new List<View>();
        for (var seats = 2; seats <= 4; seats++)
            seatButtons.Add(page.AddChild(ButtonView(OnlineSeatButton(seats), seats.ToString(), new Vector2(-310 + (seats - 2) * 110, 10), new Vector2(96, 80), 38)));
        betButtons = new List<View>();
        for (var i = 0; i < OnlineMenu.BetChoices.Length; i++)
        {
            var bet = OnlineMenu.BetChoices[i];
            var text = bet == 0 ? Key("start.online.free") : Key("start.online.entry_amount", bet);
            betButtons.Add(page.AddChild(ButtonView(BetButton(i), text, new Vector2(90 + i * 110, 10), new Vector2(96, 80), 28)));
        }
        page.AddChild(Label("OnlineNote", Key("start.online.note"), new Vector2(0, 80), 720, 18, bold: false, Palette.TextMuted));
        return page;
    }

    private static View PrivatePage(out List<View> seatButtons, out View codeInput, out View join)
    {
        var page = new View(PrivatePageName) { StretchToParent = true };
        page.AddChild(Label("Hint", Key("start.private.hint"), new Vector2(0, -108), 740, 24, bold: false, Palette.TextPrimary));
        page.AddChild(Label("SeatsLabel", Key("start.private.players"), new Vector2(-200, -62), 300, 22, bold: false, Palette.TextMuted));
        page.AddChild(Label("CodeLabel", Key("start.private.join_with_code"), new Vector2(200, -62), 300, 22, bold: false, Palette.TextMuted));
        seatButtons = new List<View>();
        for (var seats = 2; seats <= 4; seats++)
            seatButtons.Add(page.AddChild(ButtonView(PrivateSeatButton(seats), seats.ToString(), new Vector2(-310 + (seats - 2) * 110, 10), new Vector2(96, 80), 38)));
        codeInput = page.AddChild(Box(CodeInput, new Vector2(135, 10), new Vector2(200, 70), Palette.BackgroundDeep, 14));
        codeInput.Shape!.Outline = Palette.PanelLight;
        codeInput.Shape.OutlineWidth = 2;
        codeInput.Text = new TextContent { Value = "", FontSize = 32, Bold = true, Color = Palette.TextPrimary };
        codeInput.Input = new TextInputBehaviour { Placeholder = "000000", CharacterLimit = 6, ContentType = InputContentType.Pin };
        join = page.AddChild(ButtonView(JoinButton, Key("common.join"), new Vector2(310, 10), new Vector2(120, 70), 28));
        page.AddChild(Label("PrivateNote", Key("start.private.note"), new Vector2(0, 80), 720, 18, bold: false, Palette.TextMuted));
        return page;
    }

    private static View Page(string name, TextKey hint, bool vsCpu, out List<View> seatButtons)
    {
        var page = new View(name) { StretchToParent = true };
        page.AddChild(Label("Hint", hint, new Vector2(0, -95), 700, 26, bold: false, Palette.TextPrimary));
        page.AddChild(Label("SeatsLabel", Key("start.number_of_players"), new Vector2(0, -52), 700, 24, bold: false, Palette.TextMuted));
        seatButtons = new List<View>();
        for (var seats = 2; seats <= 4; seats++)
            seatButtons.Add(page.AddChild(ButtonView(SeatButton(vsCpu, seats), seats.ToString(), new Vector2(-180 + (seats - 2) * 180, 22), new Vector2(150, 90), 44)));
        return page;
    }

    private static View Box(string name, Vector2 position, Vector2 size, ColorRgba fill, float cornerRadius) =>
        Ui.Panel(name, position, size, fill, radius: cornerRadius);

    private static View Label(string name, string text, Vector2 position, float width, float fontSize, bool bold, ColorRgba colour) =>
        Ui.Label(name, text, position, new Vector2(width, fontSize * 1.6f), fontSize, colour, bold, wrap: false);

    private static View Label(string name, TextKey text, Vector2 position, float width, float fontSize, bool bold, ColorRgba colour) =>
        Ui.Translated(Label(name, "", position, width, fontSize, bold, colour), text);

    private static View ButtonView(string name, TextKey text, Vector2 position, Vector2 size, float fontSize) =>
        Ui.Translated(ButtonView(name, "", position, size, fontSize), text);

    private static View ButtonView(string name, string text, Vector2 position, Vector2 size, float fontSize)
    {
        var view = Box(name, position, size, Palette.PanelLight, 16);
        view.Text = new TextContent { Value = text, FontSize = fontSize, Bold = true, Color = Palette.TextPrimary };
        view.Button = new ButtonBehaviour();
        return view;
    }
}
