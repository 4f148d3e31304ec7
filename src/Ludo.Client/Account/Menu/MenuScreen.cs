/*
 * Builds the menu's whole view tree once, then attaches behaviour to it. Build goes from back to
 * front: background, hub, pages, then loader, alert and toast. It next gathers the views into a
 * MenuViews for the game_player controller, and only then connects the buttons, since the handlers
 * go through that controller. Navigation rests on the MenuSession, whose Destination and Page say
 * which page is open and which play tab was chosen; Build reads them at its end to return there.
 * MenuWalletRefresh lets the wallet flows reach the controller without knowing the screen.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Client.Wallet;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Platform;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;
using EngineScreen = Ludo.Engine.Screens.Screen;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The menu, where a signed-in player lands: a header with the photo, name and total balance; the modes
/// (tournaments, a quick match online, a private room, vs Computer, Pass &amp; Play); the banner strip; and the wallet,
/// profile, settings and refer pages. Its controller <see cref="game_player"/> loads the figures.
/// </summary>
public sealed class MenuScreen(Random? random = null) : EngineScreen
{
    public const string ScreenName = "menu";

    /// <summary>The tournament list, opened by name when it is registered.</summary>
    public const string TournamentsScreen = "tournaments";

    /// <summary>
    /// The mode and button constants are view names only. The words on the tiles and buttons come
    /// from translation keys, so changing a name here does not change what the player reads.
    /// </summary>
    public const string ModeTournaments = "ModeTournaments";
    public const string ModeQuickMatch = "ModeQuickMatch";
    public const string ModePrivateRoom = "ModePrivateRoom";
    public const string ModeVsComputer = "ModeVsComputer";
    public const string ModePassAndPlay = "ModePassAndPlay";
    public const string WalletButton = "WalletButton";
    public const string ProfileButton = "ProfileButton";
    public const string SettingsButton = "SettingsButton";
    public const string ReferButton = "ReferButton";
    public const string ExitButton = "ExitButton";
    /// <summary>
    /// The four page names have a second use besides naming views: they are keys of the page table
    /// in Build and the values stored in the session's Destination.
    /// </summary>
    public const string WalletPageName = "WalletPage";
    public const string ProfilePageName = "ProfilePage";
    public const string SettingsPageName = "SettingsPage";
    public const string ReferPageName = "ReferPage";
    public const string PlayerNameView = "PlayerName";
    public const string TopBalance = "TopBalance";
    public const string ReconnectLine = "ReconnectLine";
    public const string VersionNotice = "VersionNotice";
    public const string VersionDownload = "VersionDownload";
    public const string BanNotice = "BanNotice";
    public const string DetailsLoader = "DetailsLoader";

    public override string Name => ScreenName;

    /// <summary>
    /// The order matters. The play page has to be built before the controller, which takes its
    /// Bootstrap and RoomInUse, and the controller has to exist before the subscriptions. Reopening
    /// the remembered page comes last, when the page table is complete.
    /// </summary>
    public override void Build(View root, EngineHost host)
    {
        var theme = GameTheme.Instance;
        var session = MenuSession.For(host);
        root.AddChild(new View("Background")
        {
            StretchToParent = true,
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep },
        });

        var hub = root.AddChild(Layouts.Screen("Hub", new Thickness(theme.Spacing.Medium)));
        var column = hub.AddChild(Layouts.Column("Column", theme.Spacing.Medium));
        column.Sized(SizeRule.Fill(), SizeRule.Fill());

        // Header: photo, name and e-mail, total balance, the pages.
        var header = column.AddChild(Styles.Panel(theme, "Header", radius: theme.Radius.Medium));
        header.Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = theme.Spacing.Medium, CrossAlign = Align.Center, Padding = new Thickness(theme.Spacing.Medium, theme.Spacing.Small) };
        var avatarSize = theme.Spacing.Huge * 1.8f;
        var avatar = header.AddChild(new View("TopAvatar")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.PanelLight },
            Image = new ImageContent { Picture = Picture.Named(PictureNames.Avatar(0)), Circular = true, PreserveAspect = true },
            Sizing = new Sizing { Width = SizeRule.Fixed(avatarSize), Height = SizeRule.Fixed(avatarSize) },
        });
        // Attached after the avatar has its built-in Image, because the controller may need it:
        // when the session holds no profile picture, its Start stores this view's picture as
        // MyProfileImage.
        avatar.AddElement(new MainMenuController { profileImage = avatar });
        var who = header.AddChild(Layouts.Column("Who", 0, cross: Align.Start));
        who.Sizing.Width = SizeRule.Fill();
        var name = who.AddChild(Styles.Text(theme, PlayerNameView, "", TextStyle.Title, align: TextAlign.Left));
        var email = who.AddChild(Styles.Text(theme, "PlayerEmail", "", TextStyle.Caption, Palette.TextMuted, align: TextAlign.Left));
        // A spinner and a line of text under the name. The row reaches the controller as
        // details_loader, so showing and hiding it is not decided here.
        var detailsLoader = who.AddChild(Layouts.Row(DetailsLoader, theme.Spacing.Small));
        detailsLoader.AddChild(Styles.Spinner(theme, "Spinner", theme.Type.Caption));
        detailsLoader.AddChild(Text(theme, "Text", Key("menu.loading_details"), TextStyle.Caption, Palette.TextMuted));
        var balance = header.AddChild(Layouts.Column("BalanceBox", 0, new Thickness(theme.Spacing.Medium, theme.Spacing.Tiny), cross: Align.Center));
        balance.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = theme.Radius.Small };
        balance.AddChild(Text(theme, "BalanceCaption", Key("menu.total_balance"), TextStyle.Caption, Palette.TextMuted));
        var walletTop = balance.AddChild(Styles.Text(theme, TopBalance, "₹ 0", TextStyle.Title, Palette.Accent));
        var walletButton = NavButton(header, theme, WalletButton, Key("menu.wallet"));
        var profileButton = NavButton(header, theme, ProfileButton, Key("menu.profile"));
        var settingsButton = NavButton(header, theme, SettingsButton, Key("menu.settings"));
        var referButton = NavButton(header, theme, ReferButton, Key("menu.refer"));

        // Notices: banned, a newer version, a read that is being tried again.
        var ban = column.AddChild(Notice(theme, BanNotice, Palette.Danger));
        ban.AddChild(Text(theme, "Text", Key("menu.banned"), TextStyle.Body, Palette.TextPrimary, wrap: true));
        var version = column.AddChild(Notice(theme, VersionNotice, Palette.Panel));
        version.AddChild(Text(theme, "Text", Key("menu.new_version"), TextStyle.Body, Palette.TextPrimary, wrap: true));
        var download = version.Add(new TextButton(theme, VersionDownload, "", small: true));
        ClientText.Set(download.Root, Key("menu.download"));
        // This line is plain text and not made by Notice, which returns its rows hidden, so it has
        // to be hidden separately.
        var reconnect = column.AddChild(Text(theme, ReconnectLine, Key("menu.reconnecting"), TextStyle.Caption, Palette.Accent));
        reconnect.SetActive(false);

        // The modes beside the banners.
        // A match of this player's that may still run (the game crashed or lost the network): rejoined from here.
        PlayPageParts? playParts = null;
        // The rejoin offer sits above the modes, but the play page it needs is built further down.
        // The lambda captures the variable and not its present null, so a click after
        // PlayPage.Build finds the real parts, and the null check makes an earlier call do
        // nothing.
        column.Add(new Rooms.Rejoin.RejoinOffer(theme, action => playParts?.Online.GoOnline(action)));
        // Two columns in the ratio 3 to 2: modes in column 0, banners in column 1. Leaving the
        // spacing aside, a body 1000 wide gives 600 to the modes and 400 to the banners once both
        // are shown.
        var body = column.AddChild(Layouts.Grid("Body", [SizeRule.Fill(3), SizeRule.Fill(2)], [SizeRule.Fill()], theme.Spacing.Medium));
        body.Sizing.Height = SizeRule.Fill();
        var modes = body.AddChild(Layouts.Grid("Modes", [SizeRule.Fill(), SizeRule.Fill()], [SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill()], theme.Spacing.Medium));
        modes.Sizing.Column = 0;
        // The numbers after the hint are column and row. Tournaments spans both columns of row 0;
        // the online pair fills row 1 and the two local modes fill row 2.
        var tournaments = ModeButton(modes, theme, ModeTournaments, Key("menu.mode.tournaments"), Key("menu.mode.tournaments.hint"), 0, 0, colspan: 2, accent: true);
        var quick = ModeButton(modes, theme, ModeQuickMatch, Key("start.tab.online"), Key("menu.mode.online.hint"), 0, 1);
        var privateRoom = ModeButton(modes, theme, ModePrivateRoom, Key("start.tab.private_room"), Key("menu.mode.private.hint"), 1, 1);
        var vsComputer = ModeButton(modes, theme, ModeVsComputer, Key("start.tab.vs_computer"), Key("menu.mode.vs_computer.hint"), 0, 2);
        var passAndPlay = ModeButton(modes, theme, ModePassAndPlay, Key("start.tab.pass_and_play"), Key("menu.mode.pass_and_play.hint"), 1, 2);
        var banners = body.Add(new BannerStrip(theme, "Banners"));
        // The strip may share this column with the widened modes grid because it stays inactive
        // until its first banner is added.
        banners.Sizing.Column = 1;
        // The modes take the whole width until there are banners to show beside them.
        modes.Sizing.ColumnSpan = 2;

        var footer = column.AddChild(Layouts.Row("Footer", theme.Spacing.Medium, main: Align.End));
        var exit = footer.Add(new TextButton(theme, ExitButton, "", kind: ButtonKind.Secondary, small: true));
        ClientText.Set(exit.Root, Key("menu.exit"));

        // The pages.
        var walletPage = new DestinationPage(theme, WalletPageName, Key("menu.wallet"));
        // Add hands back the composite itself, so the wallet page's labels and buttons can be put
        // into MenuViews and wired below.
        var wallet = walletPage.Body.Add(new WalletPage(theme, "Wallet"));
        var profilePage = new DestinationPage(theme, ProfilePageName, Key("menu.profile"));
        // The profile scrolls: its figures, the photo editor and the player's own dice counts.
        var profileScroll = profilePage.Body.Add(new ScrollList(theme, "ProfileScroll", theme.Spacing.Medium));
        // The list fills the panel's height, so a longer profile scrolls inside the page and does
        // not stretch it.
        profileScroll.Sizing.Height = SizeRule.Fill();
        var profile = profileScroll.Content.Add(new ProfilePage(theme, "Profile"));
        var settingsPage = new DestinationPage(theme, SettingsPageName, Key("menu.settings"));
        var settings = settingsPage.Body.Add(new SettingsPage(theme, "Settings"));
        var referPage = new DestinationPage(theme, ReferPageName, Key("menu.refer"));
        var refer = referPage.Body.Add(new ReferPage(theme, "Refer"));
        // Added to the root after the hub, so that an open page covers it. The loader, alert and
        // toast layer are added later still, to appear over the pages.
        foreach (var page in new[] { walletPage, profilePage, settingsPage, referPage }) root.AddChild(page.Root);
        // Also sets the variable captured by the rejoin offer above; without this second
        // assignment its click would do nothing.
        var play = playParts = PlayPage.Build(root, host, random);
        // The editor is given both views that show the photo, the header's and the profile page's.
        var photoEditor = new EditProfilePanel(theme, root, topPicture: avatar, profilePicture: profile.profile_avatar);
        // The page's own avatar above shows the photo: the editor brings only its buttons and messages.
        photoEditor.Root.Find(EditProfilePanel.PhotoName)?.SetActive(false);
        profile.AddSection(photoEditor.Root);
        // Needs no wiring here: the panel finds the match archive through the host when it is
        // enabled. With no archive registered it keeps its empty text and dashes.
        profile.AddSection(new LuckPanel(theme).Root);

        var loader = root.Add(new LoaderOverlay(theme, "Loader"));
        Ui.Translated(loader.Status, Key("menu.please_wait"));
        var alert = root.Add(new MessagePanel(theme, "Alert"));
        Ui.Translated(alert.Ok.Root, Key("common.ok"));
        var toastLayer = root.AddChild(Layouts.Screen("ToastLayer", new Thickness(theme.Spacing.Large)));
        var toast = toastLayer.Add(new Toast(theme, "MenuToast"));
        toast.Sizing.VerticalAlign = Align.End;
        toast.Sizing.HorizontalAlign = Align.Center;

        // The controller and MenuPhoto reach the screen through this object alone. Several figures
        // appear in two places and need both views: name_player is the header's name and
        // profile_name the profile page's, just as wallet_top and profile_wallet are separate
        // labels.
        var views = new MenuViews
        {
            top_avatar = avatar,
            profile_avatar = profile.profile_avatar,
            t_win = profile.t_win,
            t_loss = profile.t_loss,
            totalmatch = profile.totalmatch,
            name_player = name,
            profile_name = profile.PlayerName,
            profile_email = profile.playeremail,
            wallet_top = walletTop,
            profile_wallet = profile.profile_wallet,
            wallet_p_wallet = wallet.wallet_p_wallet,
            fp_bonus_wallet = wallet.fp_bonus_wallet,
            playeremail = email,
            mobile = profile.mobile,
            refer = refer.refer,
            loader = loader,
            details_loader = detailsLoader,
            alert = alert,
            ban = ban,
            referal_box = refer.referal_box,
            join = refer.join,
            Wallet = wallet,
            Indicators = settings.Indicators,
            Banners = banners,
            ReconnectLine = reconnect,
            VersionNotice = version,
            Toast = toast,
        };
        var menu = root.AddElement(new game_player { Views = views, Bootstrap = play.Bootstrap, RoomInUse = play.RoomInUse });
        // Money moved in a wallet flow: this menu runs its refresh chain (a later screen's menu registers its own).
        host.AddService<IWalletRefresh>(new MenuWalletRefresh(menu));
        var sounds = root.AddElement(new soundmanager());
        var modeSelection = root.AddElement(new ModeSelectionManager());

        // Which page is open is remembered, so a match comes back to it.
        var pages = new Dictionary<string, Action>
        {
            [WalletPageName] = walletPage.Open,
            [ProfilePageName] = profilePage.Open,
            [SettingsPageName] = settingsPage.Open,
            [ReferPageName] = referPage.Open,
            [PlayPage.PageName] = () => play.Open(session.Page),
        };
        // Records the page before opening it. The lookup throws for a name missing from the table,
        // so a new page needs an entry there before any button passes its name.
        void Open(string page)
        {
            session.Destination = page;
            pages[page]();
        }
        // An empty Destination stands for the hub itself: the check at the end of Build then
        // reopens nothing.
        void Home() => session.Destination = "";
        // Back and Escape both end in the page's Closed event, which clears the remembered page.
        // The loop variable is new on each pass, so the add and remove lambdas of one subscription
        // refer to the same page.
        foreach (var page in new[] { walletPage, profilePage, settingsPage, referPage })
            menu.Subscribe<Action>(h => page.Closed += h, h => page.Closed -= h, Home);
        // The play page has no Closed event like that of a DestinationPage, so its Back button
        // hides the page and clears the destination by hand.
        menu.Subscribe(play.Back.Root.Button!, () =>
        {
            play.Page.SetActive(false);
            Home();
        });

        menu.Subscribe(walletButton.Root.Button!, () => Open(WalletPageName));
        menu.Subscribe(profileButton.Root.Button!, () => Open(ProfilePageName));
        menu.Subscribe(settingsButton.Root.Button!, () => Open(SettingsPageName));
        menu.Subscribe(referButton.Root.Button!, () => Open(ReferPageName));
        // The tab has to be stored before Open, because the play page's entry in the table reads
        // session.Page when it runs. For vs Computer this chooses the offline mode, stores
        // VsCpuTabIndex, sets Destination to the play page's name and calls play.Open with that
        // index.
        void Play(string mode, int tab)
        {
            modeSelection.OnClick_ModeButton(mode);
            session.Page = tab;
            Open(PlayPage.PageName);
        }
        // The online and private tiles both choose "classic" and the two local ones "offline";
        // only the tab index tells the members of a pair apart.
        menu.Subscribe(quick.Root.Button!, () => Play("classic", SetupPanelLook.OnlineTabIndex));
        menu.Subscribe(privateRoom.Root.Button!, () => Play("classic", SetupPanelLook.PrivateTabIndex));
        menu.Subscribe(vsComputer.Root.Button!, () => Play("offline", SetupPanelLook.VsCpuTabIndex));
        menu.Subscribe(passAndPlay.Root.Button!, () => Play("offline", SetupPanelLook.VsPlayersTabIndex));
        // Tournaments are a screen of their own, so this handler bypasses Open and leaves the
        // remembered page as it was. A negative index means the screen is not registered; the
        // player then gets a toast, though the classic mode has already been chosen.
        menu.Subscribe(tournaments.Root.Button!, () =>
        {
            modeSelection.OnClick_ModeButton("classic");
            if (host.Screens.IndexOf(TournamentsScreen) >= 0) host.Screens.Load(TournamentsScreen);
            else menu.ShowToast(Key("menu.coming_soon"));
        });
        // Raised when the strip's count reaches one, so later banners do not run this again. The
        // span goes from 2 to 1, which frees column 1, and the body is laid out again to apply it.
        menu.Subscribe<Action>(h => banners.Filled += h, h => banners.Filled -= h, () =>
        {
            modes.Sizing.ColumnSpan = 1;
            body.InvalidateLayout();
        });
        menu.Subscribe(exit.Root.Button!, menu.exit);
        menu.Subscribe(download.Root.Button!, menu.OpenDownloadPage);

        // The service is looked up at click time, so one registered after the menu was built is
        // still used. The static WalletFlows takes over when there is none; withdrawing works the
        // same way.
        menu.Subscribe(wallet.AddMoney.Root.Button!, () =>
        {
            if (host.FindService<IWalletFlows>() is { } flows) flows.OpenAddMoney(root);
            else WalletFlows.OpenAddMoney(root);
        });
        menu.Subscribe(wallet.withdraw_button.Root.Button!, () =>
        {
            if (host.FindService<IWalletFlows>() is { } flows) flows.OpenWithdraw(root);
            else WalletFlows.OpenWithdraw(root);
        });

        // A toggle shows the stored value; a click stores the other one (the music toggle also starts or stops it).
        menu.Subscribe(settings.Music.Button!, () =>
        {
            // The first face stands for on, so a toggle showing it is switched off. Both calls are
            // needed: the menu's changes the setting, while the sound manager's acts on the music
            // that is playing.
            if (SettingsPage.ShowsFirst(settings.Music)) { menu.musicoff(); sounds.stop_bg_music(); }
            else { menu.musicon(); sounds.play_bg_music(); }
        });
        menu.Subscribe(settings.Sound.Button!, () =>
        {
            if (SettingsPage.ShowsFirst(settings.Sound)) { menu.soundoff(); sounds.sound_off(); }
            else { menu.soundon(); sounds.sound_on(); }
        });
        menu.Subscribe(settings.Vibrate.Button!, () =>
        {
            // Only switching on gives a sample vibration. Without a device service the setting
            // still changes and the sample is skipped.
            if (SettingsPage.ShowsFirst(settings.Vibrate)) menu.vibrateoff();
            else
            {
                menu.vibrateon();
                // The desktop has no motor: its glowing frame shows what a vibration will feel like.
                host.FindService<IDeviceServices>()?.Vibrate();
            }
        });
        menu.Subscribe(settings.Language.Button!, () =>
        {
            // Here the first face stands for Hindi, so a click while it shows changes to English.
            if (SettingsPage.ShowsFirst(settings.Language)) menu.english();
            else menu.hindi();
        });
        // The address is read from the settings when the button is clicked, and the mailto scheme
        // hands it to the system's mail program.
        menu.Subscribe(settings.EmailUs.Root.Button!, () => menu.openurl("mailto:" + GameManager.Instance.Settings.App.SupportEmail));
        menu.Subscribe(settings.DownloadPage.Root.Button!, () => menu.openurl(GameManager.Instance.Settings.App.DownloadPage));
        menu.Subscribe(settings.Logout.Root.Button!, menu.logout);
        menu.Subscribe(refer.Share.Root.Button!, menu.refer_share);
        menu.Subscribe(refer.Redeem.Root.Button!, menu.redeem);

        // Calls the table entry directly, as Destination is already set. After a private room
        // match it holds the play page's name and Page holds PrivateTabIndex, so the player
        // returns to that tab. TryGetValue lets an unknown name fall back to the hub instead of
        // throwing.
        if (session.Destination.Length > 0 && pages.TryGetValue(session.Destination, out var reopen)) reopen();
    }

    /// <summary>
    /// The label starts empty and gets its words from the key. Ui.Translated returns the view, so
    /// the result can go straight into AddChild.
    /// </summary>
    private static View Text(Theme theme, string name, TextKey text, TextStyle style, ColorRgba colour, bool wrap = false) =>
        Ui.Translated(Styles.Text(theme, name, "", style, colour, wrap: wrap), text);

    private static TextButton NavButton(View row, Theme theme, string name, TextKey text)
    {
        var button = row.Add(new TextButton(theme, name, "", kind: ButtonKind.Secondary, small: true));
        ClientText.Set(button.Root, text);
        return button;
    }

    /// <summary>
    /// Returned hidden and without a parent: the caller adds it to the column and fills it, and the
    /// controller receives it through MenuViews.
    /// </summary>
    private static View Notice(Theme theme, string name, ColorRgba fill)
    {
        var notice = Layouts.Row(name, theme.Spacing.Medium, new Thickness(theme.Spacing.Medium, theme.Spacing.Small));
        notice.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = fill, CornerRadius = theme.Radius.Small };
        notice.SetActive(false);
        return notice;
    }

    /// <summary>A tile of the mode area: the mode's name over a line that says what it is.</summary>
    private static TextButton ModeButton(View grid, Theme theme, string name, TextKey title, TextKey hint, int column, int row, int colspan = 1, bool accent = false)
    {
        var button = grid.Add(new TextButton(theme, name, "", kind: accent ? ButtonKind.Primary : ButtonKind.Secondary));
        // Removes the button's own single label, since the tile shows two texts as child views;
        // the container set next stacks them in the centre.
        button.Root.Text = null;
        button.Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Tiny, CrossAlign = Align.Center, MainAlign = Align.Center };
        button.Sizing.Column = column;
        button.Sizing.Row = row;
        button.Sizing.ColumnSpan = colspan;
        // The tile fills its grid row, but does not shrink below the height of an ordinary button
        // in a low window.
        button.Sizing.Height = SizeRule.Fill().AtLeast(theme.Controls.ButtonHeight);
        // The accented tile has a primary fill, so its title and hint both take the dark
        // background colour; other tiles use the light text and a muted hint.
        var ink = accent ? Palette.BackgroundDeep : Palette.TextPrimary;
        button.Root.AddChild(Text(theme, "Title", title, TextStyle.Title, ink));
        button.Root.AddChild(Text(theme, "Hint", hint, TextStyle.Caption, accent ? Palette.BackgroundDeep : Palette.TextMuted, wrap: true));
        return button;
    }
}

/// <summary>The wallet flows' refresh: the menu's chain (withdrawals, wallet history, player details) while it is shown.</summary>
internal sealed class MenuWalletRefresh(game_player menu) : IWalletRefresh
{
    public void Refresh()
    {
        // The host can still hold this service after the menu is gone. The check makes a late
        // refresh do nothing instead of running on a destroyed controller.
        if (!menu.IsDestroyed) menu.refresh_player_details();
    }
}
