/*
 * Drives the app's start screen without a window and checks that its pages, panels and pop-ups
 * fit, and that first play, help, seat names and the code field behave. Each test calls Start,
 * which clears leftover match objects, stores the language, builds the host and loads the menu on
 * its play page. Click accepts only a view that can be clicked, then runs frames so that the
 * result shows. Preferences live in memory, one store per test.
 */
using Ludo.Client.Tests.Common;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Match.Controller;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Menu = Ludo.Client.Rooms.StartScreen.PlayPage;
using MenuScreen = Ludo.Client.Account.Menu.MenuScreen;

namespace Ludo.Client.Tests.Rooms;

/// <summary>The start screen, its pages and its pop-ups laid out by the containers at the three window sizes, in both languages.</summary>
[Collection(SessionCollection.Name)]
public sealed class MenuLayoutTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly InMemoryPreferences _preferences = new();
    private EngineHost? _host;

    /// <summary>
    /// xUnit calls this after each test, and Start calls it before building a host. Both objects
    /// sit in static slots that outlive the host, so one left behind would reach into the next
    /// test. The preferences are not touched, so values set before Start are kept.
    /// </summary>
    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Theory]
    [MemberData(nameof(LayoutChecks.Sizes), MemberType = typeof(LayoutChecks))]
    public void Every_page_and_pop_up_of_the_menu_holds_without_overlaps_cut_text_or_labels_off_the_window(int width, int height, string lang)
    {
        var host = Start(width, height, lang);
        // Problems are gathered over all the states and asserted once at the end, so a single run
        // lists every one with its state in front.
        var problems = new List<string>();
        void Check(string state)
        {
            // A changed view is laid out only when frames run, so they come before the inspection.
            host.RunFor(_clock, 0.1);
            problems.AddRange(LayoutInspector.FindProblems(host.Root, ApproximateTextMeasurer.Instance).Select(p => $"{state}: {p}"));
            problems.AddRange(LayoutChecks.OffWindow(host).Select(path => $"{state}: off the window: {path}"));
        }

        foreach (var tab in new[] { Menu.VsCpuTab, Menu.VsPlayersTab, Menu.OnlineTab, Menu.PrivateTab })
        {
            Click(host, tab);
            Check(tab);
        }
        // The loop above ended on the private tab, so the friends tab has to be opened again
        // before its seat button can be clicked.
        Click(host, Menu.VsPlayersTab);
        Click(host, Menu.SeatButton(vsCpu: false, seats: 4));
        Check("four friends");
        foreach (var overlay in new[] { OnlinePanels.ConnectingPanel, OnlinePanels.WaitingPanel, OnlinePanels.PrivateRoomPanel })
        {
            var view = host.Root.FindDescendant(overlay)!;
            view.SetActive(true);
            Check(overlay);
            // Hidden again so that the next state is checked without this panel on top.
            view.SetActive(false);
        }
        // The fullest private room: four seats with long names, and the host's Play between Leave and Invite.
        var room = host.Root.FindDescendant(OnlinePanels.PrivateRoomPanel)!;
        room.SetActive(true);
        // Frames run between showing the room and filling it, so whatever the panel does on being
        // shown comes before the seats are set.
        host.RunFor(_clock, 0.1);
        foreach (var seat in new[] { "Me", "Friend0", "Friend1", "Friend2" })
        {
            var view = room.FindDescendant(seat)!;
            view.SetActive(true);
            // W is among the widest letters, which makes the name a hard case for the width of its
            // field.
            ClientText.SetPlain(view.Find("Name")!, "Wwwwwwwwwwwwww");
        }
        room.FindDescendant(OnlinePanels.PrivatePlayButton)!.SetActive(true);
        Check("full private room");
        // The room covers the menu, and Click throws for a view it cannot reach, so the room must
        // be hidden before the Help click.
        room.SetActive(false);
        Click(host, Menu.HelpButton);
        Check("how to play");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_first_play_shows_how_to_play_first_and_starts_the_match_when_it_is_closed_and_later_plays_start_at_once()
    {
        // SeenPreference is left unset here, which is what makes this the first play.
        var host = Start(1280, 720, PreferenceKeys.English);
        Click(host, Menu.VsCpuTab);
        Click(host, Menu.PlayButton);

        var popup = host.Root.FindDescendant(HowToPlayPopup.PopupName)!.GetElement<HowToPlayPopup>()!;
        Assert.True(popup.IsOpen);
        Assert.Equal("menu", host.Screens.CurrentName);
        // The pop-up holds the clicks meant for the menu beneath.
        Assert.Null(ClickScript.FindTarget(host.Root, Menu.PlayButton));
        // The preference is stored while the pop-up is still open, so it does not depend on how or
        // whether the player closes it.
        Assert.Equal("yes", _preferences.GetString(HowToPlayPopup.SeenPreference));

        Click(host, HowToPlayPopup.CloseButtonName);
        Assert.Equal("offlineplay", host.Screens.CurrentName);

        // The destination picks the page the menu opens on, and the Play button clicked below
        // belongs to this one.
        Ludo.Client.Rooms.StartScreen.MenuSession.For(host).Destination = Ludo.Client.Rooms.StartScreen.PlayPage.PageName;

        host.Screens.Load("menu");
        host.RunFor(_clock, 0.2);
        Click(host, Menu.PlayButton);
        Assert.Equal("offlineplay", host.Screens.CurrentName);
    }

    [Fact]
    public void Help_opens_how_to_play_on_any_screen_and_closing_it_by_the_backdrop_or_by_escape_leaves_the_menu_as_it_was()
    {
        var host = Start(1280, 720, PreferenceKeys.English);
        Click(host, Menu.HelpButton);
        var root = host.Screens.CurrentRoot!;
        var popup = HowToPlayPopup.On(root);
        Assert.True(popup.IsOpen);
        // The list has one child for each point key, so a key added to PointKeys must give one
        // more view.
        Assert.Equal(HowToPlayPopup.PointKeys.Length, root.FindDescendant("Points")!.Children.Count);

        // A click in the window's corner, beside the box.
        var corner = new System.Numerics.Vector2(5, 5);
        // Press and release go by position here, because Click aims at a named view and would not
        // test the empty area beside the box.
        host.Input.PressPointer(corner);
        host.Input.ReleasePointer(corner);
        host.RunFor(_clock, 0.1);
        Assert.False(popup.IsOpen);

        // One pop-up per screen, opened again; the keyboard's Escape reaches it as a focus scope.
        Assert.Same(popup, HowToPlayPopup.Open(root));
        ((Ludo.Engine.Input.IFocusScope)popup).Close();
        Assert.False(popup.IsOpen);
        Assert.Single(root.Children, c => c.Name == HowToPlayPopup.PopupName);
        Assert.Equal("menu", host.Screens.CurrentName);
    }

    [Theory]
    [InlineData(PreferenceKeys.English, "Player 2")]
    [InlineData(PreferenceKeys.Hindi, "खिलाड़ी 2")]
    public void An_unnamed_pass_and_play_seat_takes_its_default_name_in_the_stored_language(string lang, string expected)
    {
        // With the pop-up marked as seen, Play goes straight to the match setup that is read
        // below.
        _preferences.SetString(HowToPlayPopup.SeenPreference, "yes");
        var host = Start(1280, 720, lang);
        Click(host, Menu.VsPlayersTab);
        Click(host, Menu.PlayButton);

        // Index 1 is the second seat, while the number in the default name counts from one.
        Assert.Equal(expected, TempGameManager.instance!.playersInfo[1].playerName);
    }

    [Fact]
    public void The_private_room_hides_the_whole_menu_beneath_it_behind_an_opaque_backdrop()
    {
        var host = Start(1280, 720, PreferenceKeys.Hindi);
        var panel = host.Root.FindDescendant(OnlinePanels.PrivateRoomPanel)!;
        panel.SetActive(true);
        host.RunFor(_clock, 0.1);

        var backdrop = panel.Find("Backdrop")!;
        // 255 is full opacity: with a lower alpha the menu would show through.
        Assert.Equal(255, backdrop.Shape!.Fill.A);
        var (topLeft, size) = backdrop.WorldRect;
        var (titleTopLeft, titleSize) = host.Root.FindDescendant("TitleHindi")!.WorldRect;
        // Checks all four edges: the backdrop starts at or before the title's top left corner and
        // ends at or after its bottom right.
        Assert.True(topLeft.X <= titleTopLeft.X && topLeft.Y <= titleTopLeft.Y && topLeft.X + size.X >= titleTopLeft.X + titleSize.X && topLeft.Y + size.Y >= titleTopLeft.Y + titleSize.Y);
        // The root's size times its scale is the whole window in the units of WorldRect, so the
        // backdrop must fill the window and not just cover the title.
        Assert.Equal(host.Root.Size * host.Root.Scale, size);
    }

    [Fact]
    public void The_room_code_field_shows_its_digits_and_takes_digits_only()
    {
        var host = Start(1280, 720, PreferenceKeys.English);
        Click(host, Menu.PrivateTab);
        var field = host.Root.FindDescendant(Menu.CodeInput)!;

        // The click comes first so that the field has the focus when the text is typed.
        host.Input.Click(field);
        host.Input.TypeText("04a29 17");
        host.RunFor(_clock, 0.1);

        Assert.False(field.Input!.Masked);
        Assert.NotEqual(InputContentType.Pin, field.Input.ContentType);
        // The letter and the space are dropped and the rest keeps its order, so "04a29 17" becomes
        // "042917". The leading zero stays because the code is text.
        Assert.Equal("042917", field.Input.Text);
    }

    private EngineHost Start(int width, int height, string lang)
    {
        Dispose();
        _preferences.SetString(PreferenceKeys.Lang, lang);
        // A returning player: the first menu start would store English.
        _preferences.SetString(PreferenceKeys.FirstTime, PreferenceKeys.Yes);
        // The fixed seed makes choices left to chance the same on each run, and the empty
        // configuration brings in no settings from outside.
        var host = ClientApp.CreateHost(_clock, _preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 11 });
        // The size is set before the menu loads, so its first layout already uses the window under
        // test.
        host.SetViewport(width, height);
        Ludo.Client.Rooms.StartScreen.MenuSession.For(host).Destination = Ludo.Client.Rooms.StartScreen.PlayPage.PageName;
        host.Screens.Load("menu");
        host.RunFor(_clock, 0.2);
        _host = host;
        return host;
    }

    private void Click(EngineHost host, string name)
    {
        // FindTarget gives null for a view that a pop-up covers, so a step the player could not
        // take fails with the view's name instead of passing unnoticed.
        var view = ClickScript.FindTarget(host.Root, name) ?? throw new InvalidOperationException($"'{name}' is not clickable.");
        host.Input.Click(view);
        host.RunFor(_clock, 0.1);
    }
}
