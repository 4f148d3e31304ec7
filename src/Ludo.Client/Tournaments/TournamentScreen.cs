/*
 * Builds the tournament screen in one pass: page and list first, then overlays, then the elements
 * that act on them. The order follows the references: the refund goes into the matchmaking, both
 * go into the panels shared by the cards, and the list and the flow come after them. From then on
 * TournamentScreenFlow drives the screen, signing in, connecting and loading the list, and the
 * buttons are wired to it. The waiting box is one view used by cards, refund and matchmaking
 * alike.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.Online;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

/// <summary>
/// The tournament screen: a header with the way back and the wallet, the filter buttons, and a scrolling list of cards;
/// above it the room flow's pop-ups (entering the room, not enough money, the prize table, the refund message).
/// </summary>
public sealed class TournamentScreen : EngineScreen
{
    public const string ScreenName = "tournaments";

    // View names, stable for scripts and tests.
    public const string BackButton = "TournamentsBack";
    public const string ReloadButton = "TournamentsReload";
    public const string WalletText = "WalletText";
    public const string ReconnectingText = "Reconnecting";
    public const string ListName = "TournamentList";
    public const string FilterRow = "Filters";
    public const string NoBalancePanel = "NoBalance";
    public const string RefundPanel = "RefundMessage";
    public const string GameLoader = "GameLoader";
    public const string Notice = "TournamentNotice";

    public override string Name => ScreenName;

    public override void Build(View root, EngineHost host)
    {
        var theme = GameTheme.Instance;
        // Cards enter a room only while this shared flag is true and clear it when they do.
        // Resetting it here lets the cards of a newly built screen enter even if the last visit
        // ended inside a room.
        MenuFigures.waitingpanel = true;
        root.AddChild(new View("Background")
        {
            StretchToParent = true,
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep },
        });
        root.AddChild(new View("StaticProfilePics")).AddElement(new StaticProfilePicManager());

        var frame = root.AddChild(Layouts.Screen("Frame", new Thickness(theme.Spacing.Medium)));
        var page = frame.AddChild(Layouts.Column("Page", theme.Spacing.Medium, new Thickness(theme.Spacing.Large, theme.Spacing.Medium), cross: Align.Stretch));
        page.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Background, CornerRadius = theme.Spacing.Huge };
        page.Sized(SizeRule.Fill(), SizeRule.Fill());

        // Back and the wallet on the left, the title in the middle, Reload on the right.
        var header = page.AddChild(Layouts.Grid("Header", [SizeRule.Fill(), SizeRule.Auto, SizeRule.Fill()]));
        var left = header.AddChild(Layouts.Row("HeaderLeft", theme.Spacing.Large));
        left.Sizing.Column = 0;
        left.Sizing.HorizontalAlign = Align.Start;
        left.Sizing.VerticalAlign = Align.Center;
        var back = left.Add(new TextButton(theme, BackButton, "", kind: ButtonKind.Secondary, small: true));
        Ui.Translated(back.Root, Key("common.back"));
        // Empty until TournamentScreenFlow has loaded the player's figures and ShowWallet writes
        // both balances.
        var wallet = left.AddChild(Styles.Text(theme, WalletText, "", TextStyle.Body, Palette.TextMuted));
        var title = header.AddChild(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Display, Palette.Accent), Key("tournament.title")));
        // Equal fill columns on both sides keep the title centred, whatever the widths of Back and
        // Reload.
        title.Sizing.Column = 1;
        var reload = header.Add(new TextButton(theme, ReloadButton, "", kind: ButtonKind.Secondary, small: true));
        Ui.Translated(reload.Root, Key("tournament.reload"));
        reload.Sizing.Column = 2;
        reload.Sizing.HorizontalAlign = Align.End;
        reload.Sizing.VerticalAlign = Align.Center;

        var filters = page.AddChild(Layouts.Row(FilterRow, theme.Spacing.Small, main: Align.Center));
        var reconnecting = page.AddChild(Ui.Translated(Styles.Text(theme, ReconnectingText, "", TextStyle.Body, Palette.Accent), Key("tournament.reconnecting")));
        reconnecting.SetActive(false);
        var list = page.Add(new ScrollList(theme, ListName, theme.Spacing.Medium));
        list.Sizing.Height = SizeRule.Fill();
        // Room for the cards' outlines at the viewport's edges, which would clip them.
        ((FlowContainer)list.Content.Container!).Padding = new Thickness(theme.Spacing.Tiny, theme.Spacing.Tiny);
        var empty = page.AddChild(Ui.Translated(Styles.Text(theme, "Hint", "", TextStyle.Caption, Palette.TextMuted, wrap: true), Key("tournament.hint")));
        empty.Sizing.Width = SizeRule.Fill();

        // The template hangs under the root, not in the list, so it is no item of the list;
        // templateViews points into the template itself and not into a copy.
        var template = root.AddChild(TournamentCardTemplate.Build(theme));
        var templateViews = CardViews.Of(template);

        // Overlays, front-most last.
        var connecting = root.Add(OnlinePanels.Connecting());
        var loader = root.Add(new LoaderOverlay(theme, "ListLoader"));
        Ui.Translated(loader.Status, Key("tournament.loading"));
        var waiting = OnlinePanels.Waiting();
        root.AddChild(waiting.Root);
        // Cards write the tournament's name and prize here when they enter a room; the lookup
        // relies on the waiting panel having a view named Title.
        var waitingTitle = waiting.Modal.Body.Find("Title")!;
        var prizes = new PrizeTablePanel(theme);
        root.Add(prizes.Modal);
        var gameLoader = root.Add(new LoaderOverlay(theme, GameLoader));
        Ui.Translated(gameLoader.Status, Key("tournament.registering"));
        var noBalance = root.Add(new MessagePanel(theme, NoBalancePanel));
        Ui.Translated(noBalance.Ok.Root, Key("common.ok"));
        var refundMessage = root.Add(new MessagePanel(theme, RefundPanel));
        Ui.Translated(refundMessage.Ok.Root, Key("common.ok"));
        var message = root.AddChild(OnlinePanels.Message(out var banner));

        var bootstrap = root.AddElement(new RoomServiceBootstrap { loadingPanel = connecting.Root });
        // OwnScreen is the same view that cards open as loading_box, so a refund closes the box
        // the player is waiting in.
        var entryRefund = root.AddElement(new refund { transaction_message = refundMessage, OwnScreen = waiting.Root });
        var matchmaking = root.AddElement(new RoomSetupManager { waitingForPlayersPanel = waiting.Root, refund = entryRefund });
        // Show is called first with the English text and ClientText.Set then puts the key on the
        // same banner, so the translated line is the one that stays.
        void Toast(TextKey text)
        {
            banner.GetElement<Toast>()!.Show(ClientText.English(text), OnlineMenu.MessageSeconds, Tone.Error);
            ClientText.Set(banner, text);
        }
        // For lines that come as finished text instead of a key, such as the message of an
        // abandoned matchmaking.
        void ToastText(string text)
        {
            banner.GetElement<Toast>()!.Show(text, OnlineMenu.MessageSeconds, Tone.Error);
            ClientText.SetMessage(banner, text);
        }
        // The cards share this one instance, and with it one busy overlay and one refund, whose
        // fields a card fills on entering a room.
        var panels = new TournamentPanels
        {
            nobalance = noBalance,
            game_loader = gameLoader,
            loading_box = waiting.Root,
            LoadingTitle = waitingTitle,
            prize_details_box = prizes,
            refund = entryRefund,
            Matchmaking = () => matchmaking,
            Notice = Toast,
        };
        // Read once per build, so a changed ShowPaid reaches the list when the screen is built
        // again.
        var options = GameManager.Instance.Settings.Tournaments;
        var tournaments = root.AddElement(new tournamentlist
        {
            container = list,
            tournamentbox = template,
            loader = loader,
            prize_amount = templateViews.Prize,
            entryfee = templateViews.EntryFee,
            tournamentname = templateViews.Name,
            reconnecting = reconnecting,
            filters = filters,
            Panels = panels,
            ShowPaid = options.ShowPaid,
        });
        var flow = root.AddElement(new TournamentScreenFlow { Bootstrap = bootstrap, Matchmaking = matchmaking, List = tournaments, Wallet = wallet, Toast = Toast, ToastText = ToastText });
        // The last sibling lies in front, so a toast stays readable over loaders and panels.
        message.SetAsLastSibling();

        flow.Subscribe(back.Root.Button!, flow.GoBack);
        flow.Subscribe(reload.Root.Button!, tournaments.tournament_get);
        flow.Subscribe(waiting.Back.Root.Button!, flow.LeaveRoom);
        // Closing the box by another way than its Back button must leave the room too; otherwise
        // matchmaking would go on behind a hidden box and waitingpanel would stay false, keeping
        // the cards out of rooms.
        flow.Subscribe<Action>(h => waiting.Modal.Closed += h, h => waiting.Modal.Closed -= h, flow.LeaveRoom);
    }
}
