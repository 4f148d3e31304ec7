/*
 * Builds the menu's view tree in one pass and wires it to the code that acts on it. Build lays out
 * the title and the setup panel with its tabs, then the online overlays, and then creates the
 * elements that need those views: the offline setup, the room services, OnlineMenu and
 * SetupPanelLook. SetupPanelLook comes last because it takes the finished tabs, buttons and setup,
 * and most click handlers are subscribed through it. From then on a click goes to the offline
 * setup or to OnlineMenu, while SetupPanelLook redraws the choice from their state.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// The menu: the game title and the match setup with its four pages: versus the computer, pass and play on this
/// device, a public match online and a private room with friends; the online overlays above them.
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
    public const string HelpButton = "HelpButton";
    public const string SetupPanel = "OfflineSetup";
    public const string SetupTabs = "SetupTabs";
    public const string OnlineTab = "OnlineTab";
    public const string PrivateTab = "PrivateTab";
    public const string OnlinePageName = "OnlinePage";
    public const string PrivatePageName = "PrivatePage";
    public const string CodeInput = "CodeInput";
    public const string JoinButton = "JoinButton";
    public const string StaticPicturesView = "StaticProfilePics";

    /// <summary>
    /// Puts the seat count itself in the name, not a button index: 3 seats gives "OnlineSeats3".
    /// </summary>
    public static string OnlineSeatButton(int seats) => "OnlineSeats" + seats;
    public static string PrivateSeatButton(int seats) => "PrivateSeats" + seats;
    public static string BetButton(int choice) => "Bet" + choice;

    /// <summary>The name of a seat-count button: "CpuSeats3" on the versus-CPU page, "FriendsSeats3" on the other.</summary>
    public static string SeatButton(bool vsCpu, int seats) => (vsCpu ? "CpuSeats" : "FriendsSeats") + seats;

    /// <summary>The name field of a pass-and-play seat (1 to 3; seat 0 is this device's player).</summary>
    public static string PlayerNameField(int seat) => "PlayerName" + seat;

    public override string Name => ScreenName;

    /// <summary>
    /// Null until Build has created the element. It is a property so that the rejoin offer, which
    /// is built earlier, can look it up when its action runs.
    /// </summary>
    private OnlineMenu? OnlineMenu { get; set; }

    /// <summary>
    /// The order of the root's children matters: a later child lies above an earlier one, so the
    /// background goes in first, then the frame, then the overlays.
    /// </summary>
    public override void Build(View root, EngineHost host)
    {
        // Back on the menu after an offline match: the next online connection must find the client offline-free.
        if (host.FindService<IRoomService>() is { OfflineMode: true } rooms) rooms.OfflineMode = false;
        var theme = GameTheme.Instance;
        // A match settlement that a previous run could not get answered is sent again.
        Results.SettlementSender.For(host).ResumePending();

        root.AddChild(new View("Background")
        {
            StretchToParent = true,
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep },
        });
        root.AddChild(new View(StaticPicturesView)).AddElement(new StaticProfilePicManager());

        var frame = root.AddChild(Layouts.Screen("Frame", new Thickness(theme.Spacing.Medium)));
        // The two filling columns share the spare width, which keeps the middle column with the
        // titles centred even though only the right one holds a button. The first three rows take
        // their content's height and the last one leaves the rest to the setup panel.
        var content = frame.AddChild(Layouts.Grid("Content", [SizeRule.Fill(), SizeRule.Auto, SizeRule.Fill()], [SizeRule.Auto, SizeRule.Auto, SizeRule.Auto, SizeRule.Fill()]));
        var grid = (GridContainer)content.Container!;
        grid.RowSpacing = theme.Spacing.Tiny;
        grid.Padding = new Thickness(theme.Spacing.Large, theme.Spacing.Medium);
        content.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Background, CornerRadius = theme.Spacing.Huge };
        content.Sized(SizeRule.Fill(), SizeRule.Fill());

        content.AddChild(MenuPage.Cell(Styles.Text(theme, "Title", Title, TextStyle.Display, Palette.Accent), 1, 0));
        var hindi = content.AddChild(MenuPage.Cell(Styles.Text(theme, "TitleHindi", HindiTitle, TextStyle.Body), 1, 1));
        hindi.Text!.FontSize = theme.Type.Title;
        var colours = content.AddChild(MenuPage.Cell(Layouts.Row("SeatColours", theme.Spacing.Small + theme.Spacing.Tiny), 1, 2));
        colours.Sizing.HorizontalAlign = Align.Center;
        // Seats count from 0, so the loop draws the colours of seats 0 to 3 as small rounded
        // squares.
        for (var seat = 0; seat < 4; seat++)
            colours.AddChild(new View($"SeatColour{seat}")
            {
                Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Seat(seat), CornerRadius = theme.Radius.Small / 2 },
                Sizing = new Sizing { Width = SizeRule.Fixed(theme.Spacing.Large), Height = SizeRule.Fixed(theme.Spacing.Large) },
            });
        var help = MenuPage.Button(theme, HelpButton, Key("help.button"), ButtonKind.Secondary, small: true);
        help.Sizing.Column = 2;
        help.Sizing.Row = 0;
        // The button reaches over both title rows in column 2, so its height is not laid on the
        // first row alone.
        help.Sizing.RowSpan = 2;
        help.Sizing.HorizontalAlign = Align.End;
        help.Sizing.VerticalAlign = Align.Start;
        content.AddChild(help.Root);

        var panel = content.AddChild(MenuPage.Cell(Styles.Panel(theme, SetupPanel), 0, 3));
        panel.Sizing.ColumnSpan = 3;
        // The panel fills the three columns it spans up to this cap; on a wider screen it stops
        // growing and the centre alignment below places it.
        panel.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 25);
        panel.Sizing.HorizontalAlign = Align.Center;
        panel.Sizing.Margin = new Thickness(0, theme.Spacing.Small, 0, 0);
        panel.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Large, theme.Spacing.Medium) };

        var tabs = panel.Add(new TabView(theme, SetupTabs));
        // The tabs take the height left in the panel, which keeps the Play button at its bottom
        // edge.
        tabs.Sizing.Height = SizeRule.Fill();
        var cpu = MenuPage.Offline(theme, VsCpuPage, Key("start.vs_computer.hint"), vsCpu: true);
        var friends = MenuPage.Offline(theme, VsPlayersPage, Key("start.pass_and_play.hint"), vsCpu: false);
        var onlinePage = MenuPage.Online(theme);
        var privatePage = MenuPage.Private(theme);
        // The order of these four calls must match the tab constants in SetupPanelLook (0 versus
        // CPU, 1 pass and play, 2 online, 3 private), since pages are selected, remembered and
        // played by index. Swapping two calls would show one page and start another's match.
        AddTab(tabs, VsCpuTab, Key("start.tab.vs_computer"), cpu.Root);
        AddTab(tabs, VsPlayersTab, Key("start.tab.pass_and_play"), friends.Root);
        AddTab(tabs, OnlineTab, Key("start.tab.online"), onlinePage.Root);
        AddTab(tabs, PrivateTab, Key("start.tab.private_room"), privatePage.Root);

        // The words set here are only the starting ones: SetupPanelLook replaces them on this same
        // view when the chosen page calls for others.
        var play = MenuPage.Button(theme, PlayButton, Key("common.play"));
        play.Root.Text!.FontSize = theme.Type.Title;
        play.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 8);
        play.Sizing.Height = SizeRule.Fixed(theme.Controls.ButtonHeight + theme.Spacing.Medium);
        play.Sizing.HorizontalAlign = Align.Center;
        panel.AddChild(play.Root);

        // The lists keep the order of the pages' buttons, and the handlers below pass a button's
        // position in that order as the choice.
        var setup = new OfflineGamePlaySelectionUI(random)
        {
            CPU_PlayerSelection = cpu.Choices.Select(b => b.Root.Button!).ToList(),
            VS_PlayerSelection = friends.Choices.Select(b => b.Root.Button!).ToList(),
            PlayerNameInputs = friends.NameFields.Select(f => f.Field).ToList(),
        };
        panel.AddElement(setup);

        // Online: the overlays sit above everything else on the screen.
        var connecting = root.Add(OnlinePanels.Connecting());
        var waiting = OnlinePanels.Waiting();
        root.AddChild(waiting.Root);
        var privateRoom = OnlinePanels.PrivateRoom();
        root.AddChild(privateRoom.Root);
        // The rejoin offer floats over the title, below the message banner, so that the setup keeps its room.
        var rejoinLayer = root.AddChild(Layouts.Screen("RejoinLayer", new Thickness(theme.Spacing.Medium, theme.Spacing.Huge * 2, theme.Spacing.Medium, 0)));
        // The lambda reads the OnlineMenu property when the offer is used, because the element
        // does not exist yet at this point. Until it does, the null check makes the action do
        // nothing.
        var rejoin = rejoinLayer.Add(new Rejoin.RejoinOffer(theme, action => OnlineMenu?.GoOnline(action)));
        rejoin.Sizing.HorizontalAlign = Align.Center;
        rejoin.Sizing.VerticalAlign = Align.Start;
        var message = root.AddChild(OnlinePanels.Message(out var banner));
        var bootstrap = root.AddElement(new RoomServiceBootstrap { loadingPanel = connecting.Root });
        // The manager and OnlineMenu below receive the same waiting view, private room view and
        // code field, so both work on one set of controls.
        var matchmaking = root.AddElement(new RoomSetupManager
        {
            waitingForPlayersPanel = waiting.Root,
            playWithFriendsWaitingForPlayersInClassicPanel = privateRoom.Root,
            roomIdInput = privatePage.CodeInput,
            roomIdText = privateRoom.RoomCode,
        });
        // Assigned to the property as well as the local, which is what makes the rejoin offer's
        // callback above take effect.
        var online = OnlineMenu = root.AddElement(new OnlineMenu
        {
            Bootstrap = bootstrap,
            Matchmaking = matchmaking,
            WaitingPanel = waiting.Root,
            WaitingStatus = waiting.Status,
            PrivatePanel = privateRoom.Root,
            PrivateStatus = privateRoom.Status,
            MessageBanner = banner,
            CodeInput = privatePage.CodeInput,
            OnlineSeatButtons = onlinePage.Choices.Select(b => b.Root.Button!).ToList(),
            BetButtons = onlinePage.Bets.Select(b => b.Root.Button!).ToList(),
            PrivateSeatButtons = privatePage.Choices.Select(b => b.Root.Button!).ToList(),
        });
        // The invitation pop-up is built only when a chat manager exists at this moment; without
        // one the menu works with no invitations. Accepting one joins through the same OnlineMenu
        // method name as the Join button.
        if (ChatInviteManager.Instance is { } chat)
            InvitationPopup.Build(root, chat).JoinRequested += online.JoinPrivateRoom;
        // The message line stays above every pop-up, so a failure behind one is still read.
        message.SetAsLastSibling();

        var memory = MenuSession.For(host);
        // The joined list covers the choice buttons of the four pages, bets included, and a button
        // missing from it would never get the accent outline. The name fields go in by seat order,
        // the first being seat 1.
        var look = panel.AddElement(new SetupPanelLook(setup, tabs, friends.NameFields,
            [.. cpu.Choices, .. friends.Choices, .. onlinePage.Choices, .. onlinePage.Bets, .. privatePage.Choices], play, memory));
        // Opens the page held in the session, clamped to 0 to 3, so a stored 7 would open the
        // private page. It has to follow the AddTab calls, because it selects a tab at once, and
        // it also sets the offline setup to versus CPU or pass and play for pages 0 and 1.
        look.SelectTab(memory.Page);
        for (var i = 0; i < tabs.Count; i++)
        {
            // A for loop has one variable shared by its lambdas. Without this copy each tab's
            // handler would see the final value, 4, instead of its own index.
            var tab = i;
            look.Subscribe(tabs.Tab(i).Root.Button!, () => look.SelectTab(tab));
        }
        // Each page needs at least three choice buttons here. The offline setup takes the index 0
        // to 2, while OnlineMenu takes the seat count, so index 1 becomes 3 seats.
        for (var i = 0; i < 3; i++)
        {
            var choice = i;
            look.Subscribe(cpu.Choices[i].Root.Button!, () => setup.SetNoOfPlayersFromVS_CPU(choice));
            look.Subscribe(friends.Choices[i].Root.Button!, () => setup.SetNoOfPlayersFromVS_Players(choice));
            look.Subscribe(onlinePage.Choices[i].Root.Button!, () => online.ChooseOnlineSeats(choice + 2));
            look.Subscribe(privatePage.Choices[i].Root.Button!, () => online.ChoosePrivateSeats(choice + 2));
        }
        // The bet handler passes the button's index, not an amount, and the loop follows however
        // many bets the page offers.
        for (var i = 0; i < onlinePage.Bets.Count; i++)
        {
            var choice = i;
            look.Subscribe(onlinePage.Bets[i].Root.Button!, () => online.ChooseBet(choice));
        }
        look.Subscribe(help.Root.Button!, () => HowToPlayPopup.Open(root));
        look.Subscribe(play.Root.Button!, () => HowToPlayPopup.OpenOnce(root, host.Preferences, () =>
        {
            // The page is read when the callback runs, not when Play is clicked. The default case
            // serves both offline tabs, since the setup itself holds which of the two is chosen.
            switch (look.SelectedTab)
            {
                case SetupPanelLook.OnlineTabIndex: online.FindMatch(); break;
                case SetupPanelLook.PrivateTabIndex: online.CreatePrivateRoom(); break;
                default: setup.OnClick_Play(); break;
            }
        }));
        look.Subscribe(privatePage.Join.Root.Button!, online.JoinPrivateRoom);
        // Shared by the Back button and the pop-up's own closing, so both ways out run the same
        // two steps: the waiting panel's manager first, then OnlineMenu.
        void LeaveWaiting()
        {
            waiting.Manager.OnClickBack_Btn();
            online.LeaveWaiting();
        }
        look.Subscribe(waiting.Back.Root.Button!, LeaveWaiting);
        // Escape closes the pop-ups: closing the waiting one or the private room leaves it, as Back and Leave do.
        look.Subscribe<Action>(h => waiting.Modal.Closed += h, h => waiting.Modal.Closed -= h, LeaveWaiting);
        // An event is given as an add and remove pair, which lets the subscription be undone with
        // the very handler that was added.
        look.Subscribe<Action>(h => privateRoom.Page.CloseRequested += h, h => privateRoom.Page.CloseRequested -= h, online.LeavePrivateRoom);
        look.Subscribe(privateRoom.Copy.Root.Button!, () =>
        {
            online.CopyCode();
            online.ShowMessage(Key("private.invitation_copied"), Tone.Success);
        });
        look.Subscribe(privateRoom.Leave.Root.Button!, online.LeavePrivateRoom);
        look.Subscribe(privateRoom.Invite.Root.Button!, online.InviteFriends);
        look.Subscribe(privateRoom.Play.Root.Button!, privateRoom.Panel.OnClick_PlayBtn);
    }

    /// <summary>
    /// The tab is created with an empty caption, which Ui.Translated then ties to the key. The
    /// parameter's type is written in full because the static using brings in TextKey's members but
    /// not its name.
    /// </summary>
    private static void AddTab(TabView tabs, string name, Ludo.Client.Common.Localization.TextKey title, View page)
    {
        var tab = tabs.AddTab(name, "", page);
        Ui.Translated(tab.Root, title);
    }
}
