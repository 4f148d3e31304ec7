using Ludo.Client.Common.Widgets;
using System.Numerics;
using Ludo.Client.Common;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Hosting;
using Ludo.Engine.Screens;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// The menu: the game title and the offline match setup with its two pages, versus the computer and
/// pass and play with friends. Laid out in the 1280×720 design space, centred in the window.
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

    public static readonly Vector2 DesignSize = new(1280, 720);

    /// <summary>The name of a seat-count button: "CpuSeats3" on the versus-CPU page, "FriendsSeats3" on the other.</summary>
    public static string SeatButton(bool vsCpu, int seats) => (vsCpu ? "CpuSeats" : "FriendsSeats") + seats;

    public override string Name => ScreenName;

    public override void Build(View root, EngineHost host)
    {
        // Back on the menu after an offline match: the next online connection must find the client offline-free.
        (host.FindService<IRoomService>() as OfflineRoomService)?.LeaveOfflineMode();

        root.AddChild(new View("Background")
        {
            StretchToParent = true,
            Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep },
        });

        var content = root.AddChild(new View("Content") { Size = DesignSize });
        content.AddChild(Box("Frame", Vector2.Zero, new Vector2(1220, 680), Palette.Background, 40));
        content.AddChild(Label("Title", Title, new Vector2(0, -292), 600, 48, bold: true, Palette.Accent));
        content.AddChild(Label("TitleHindi", HindiTitle, new Vector2(0, -240), 600, 30, bold: false, Palette.TextPrimary));
        for (var seat = 0; seat < 4; seat++)
            content.AddChild(Box($"SeatColour{seat}", new Vector2(-54 + seat * 36, -194), new Vector2(24, 24), Palette.Seat(seat), 6));

        var panel = content.AddChild(Box(SetupPanel, new Vector2(0, 100), new Vector2(760, 440), Palette.Panel, 28));
        panel.Shape!.Outline = Palette.PanelLight;
        panel.Shape.OutlineWidth = 2;

        var cpuTab = panel.AddChild(ButtonView(VsCpuTab, "Play vs Computer", new Vector2(-182, -165), new Vector2(350, 64), 26));
        var friendsTab = panel.AddChild(ButtonView(VsPlayersTab, "Play with Friends", new Vector2(182, -165), new Vector2(350, 64), 26));

        var cpuPage = panel.AddChild(Page(VsCpuPage, "You against the computer", vsCpu: true, out var cpuSeats));
        var friendsPage = panel.AddChild(Page(VsPlayersPage, "Pass and play on this device", vsCpu: false, out var friendsSeats));

        var play = panel.AddChild(ButtonView(PlayButton, "Play", new Vector2(0, 140), new Vector2(340, 84), 40));
        play.Shape!.Fill = Palette.Accent;
        play.Shape.CornerRadius = 24;
        play.Text!.Color = Palette.BackgroundDeep;

        var setup = new OfflineGamePlaySelectionUI(random)
        {
            CPU_PlayerSelection = cpuSeats.Select(v => v.Button!).ToList(),
            VS_PlayerSelection = friendsSeats.Select(v => v.Button!).ToList(),
        };
        panel.AddElement(setup);

        cpuTab.Button!.AddListener(() => setup.SetCpuSelected(true));
        friendsTab.Button!.AddListener(() => setup.SetCpuSelected(false));
        for (var i = 0; i < cpuSeats.Count; i++)
        {
            var choice = i;
            cpuSeats[i].Button!.AddListener(() => setup.SetNoOfPlayersFromVS_CPU(choice));
            friendsSeats[i].Button!.AddListener(() => setup.SetNoOfPlayersFromVS_Players(choice));
        }
        play.Button!.AddListener(setup.OnClick_Play);

        panel.AddElement(new SetupPanelLook(setup, (cpuTab, cpuPage), (friendsTab, friendsPage), cpuSeats.Concat(friendsSeats).ToList()));
    }

    private static View Page(string name, string hint, bool vsCpu, out List<View> seatButtons)
    {
        var page = new View(name) { StretchToParent = true };
        page.AddChild(Label("Hint", hint, new Vector2(0, -95), 700, 26, bold: false, Palette.TextPrimary));
        page.AddChild(Label("SeatsLabel", "Number of players", new Vector2(0, -52), 700, 24, bold: false, Palette.TextMuted));
        seatButtons = new List<View>();
        for (var seats = 2; seats <= 4; seats++)
            seatButtons.Add(page.AddChild(ButtonView(SeatButton(vsCpu, seats), seats.ToString(), new Vector2(-180 + (seats - 2) * 180, 22), new Vector2(150, 90), 44)));
        return page;
    }

    private static View Box(string name, Vector2 position, Vector2 size, ColorRgba fill, float cornerRadius) =>
        Ui.Panel(name, position, size, fill, radius: cornerRadius);

    private static View Label(string name, string text, Vector2 position, float width, float fontSize, bool bold, ColorRgba colour) =>
        Ui.Label(name, text, position, new Vector2(width, fontSize * 1.6f), fontSize, colour, bold, wrap: false);

    private static View ButtonView(string name, string text, Vector2 position, Vector2 size, float fontSize)
    {
        var view = Box(name, position, size, Palette.PanelLight, 16);
        view.Text = new TextContent { Value = text, FontSize = fontSize, Bold = true, Color = Palette.TextPrimary };
        view.Button = new ButtonBehaviour();
        return view;
    }
}
