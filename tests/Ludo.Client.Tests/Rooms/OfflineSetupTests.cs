/*
 * Drives the menu's offline setup panel from a seat choice to a loaded match. MenuHarness supplies
 * the menu, the room service, the preferences and a host, and the tests act on the panel through
 * its methods or by clicking views. Pressing Play fills the setup with seats, puts the room
 * service in offline mode and asks for the game screen, which is checked after RunFrame. If the
 * service is still connected, Play only disconnects, and the match starts when that disconnection
 * is dispatched.
 */
using System.Text.RegularExpressions;
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Rooms;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Views;
using Menu = Ludo.Client.Rooms.StartScreen.PlayPage;
using MenuScreen = Ludo.Client.Account.Menu.MenuScreen;

namespace Ludo.Client.Tests.Rooms;

[Collection(SessionCollection.Name)]
public sealed class OfflineSetupTests
{
    /// <summary>
    /// choice is the index of the seat button, so the table has choice + 2 seats: 0 gives 2 and 2
    /// gives 4.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 2, NumberOfPlayers.TwoPlayers)]
    [InlineData(true, 1, 3, NumberOfPlayers.ThreePlayers)]
    [InlineData(true, 2, 4, NumberOfPlayers.FourPlayers)]
    [InlineData(false, 0, 2, NumberOfPlayers.TwoPlayers)]
    [InlineData(false, 2, 4, NumberOfPlayers.FourPlayers)]
    public void Play_builds_the_local_seat_first_and_the_others_from_the_choice(bool vsCpu, int choice, int seats, NumberOfPlayers size)
    {
        using var menu = new MenuHarness(playerId: "42", name: "Asha");
        // The page comes first, because SetCpuSelected resets the seat choice to two.
        menu.Panel.SetCpuSelected(vsCpu);
        if (vsCpu) menu.Panel.SetNoOfPlayersFromVS_CPU(choice);
        else menu.Panel.SetNoOfPlayersFromVS_Players(choice);

        menu.Panel.OnClick_Play();
        menu.Host.RunFrame();

        var setup = menu.Setup;
        Assert.Equal(GameScreens.OfflinePlay, menu.CurrentScreen);
        Assert.Equal(SelectedGameMode.Offline, setup.selectedGameMode);
        Assert.Equal((seats, size), (setup.numberOfPlayers, setup.numberOfPlayersEnum));
        Assert.True(menu.Rooms is { OfflineMode: true, IsConnected: true, InRoom: true, IsMasterClient: true });

        Assert.Equal(Enumerable.Range(0, seats), setup.playersInfo.Select(s => s.playerIndex));
        var local = setup.playersInfo[0];
        Assert.Equal((false, "Asha", "42"), (local.isBot, local.playerName, local.userId));
        foreach (var other in setup.playersInfo.Skip(1))
        {
            Assert.Equal(vsCpu, other.isBot);
            if (!vsCpu)
            {
                // Friends with no typed name are "Player 2", "Player 3", …: never an internal id.
                Assert.Equal($"Player {other.playerIndex + 1}", other.playerName);
                continue;
            }
            // The number is drawn from 1 up to, but not including, 1999, hence 1998 as the
            // largest.
            var number = Regex.Match(other.playerName, "^_Bot(\\d+)$");
            Assert.True(number.Success, other.playerName);
            Assert.InRange(int.Parse(number.Groups[1].Value), 1, 1998);
        }
        // Bot names are random and may coincide, so the ids must tell the seats apart.
        Assert.Equal(seats, setup.playersInfo.Select(s => s.userId).Distinct().Count());
    }

    [Fact]
    public void Equal_draws_give_equal_names_but_every_seat_keeps_its_own_user_id()
    {
        // Gives 7 for each draw and records the range asked for, so the three bots collide on one
        // name.
        var random = new FixedRandom(7);
        using var menu = new MenuHarness(playerId: "42", random: random);
        menu.Panel.SetCpuSelected(true);
        menu.Panel.SetNoOfPlayersFromVS_CPU(2);

        menu.Panel.SetAndStartScene();

        var others = menu.Setup.playersInfo.Skip(1).ToList();
        Assert.All(others, s => Assert.Equal("_Bot7", s.playerName));
        Assert.Equal(["42-seat1", "42-seat2", "42-seat3"], others.Select(s => s.userId));
        Assert.All(random.Ranges, r => Assert.Equal((1, 1999), r));
    }

    [Fact]
    public void A_device_nobody_signed_in_on_plays_as_its_stored_local_player()
    {
        // With no id and no name, both must be filled in before the seats are built, since the
        // second seat's id is derived from the first's.
        using var menu = new MenuHarness(playerId: "", name: "");

        menu.Panel.SetAndStartScene();

        var local = menu.Setup.playersInfo[0];
        Assert.Matches("^local-[0-9a-f]{8}$", local.userId);
        Assert.Equal(LocalIdentity.DefaultName, local.playerName);
        Assert.Equal(local.userId, menu.Preferences.GetString(LocalIdentity.OfflinePlayerIdKey));
        Assert.Equal(local.userId + "-seat1", menu.Setup.playersInfo[1].userId);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_choice_out_of_range_loads_the_game_with_no_seats(int choice)
    {
        using var menu = new MenuHarness();
        // Set directly, since the buttons offer only 0 to 2. A choice of 3 must not become five
        // seats, nor -1 one seat; the setup stays empty and the screen still loads.
        menu.Panel.selectedPlayers = choice;

        menu.Panel.SetAndStartScene();
        menu.Host.RunFrame();

        Assert.Equal(0, menu.Setup.numberOfPlayers);
        Assert.Empty(menu.Setup.playersInfo);
        Assert.Equal(GameScreens.OfflinePlay, menu.CurrentScreen);
    }

    public static TheoryData<bool, int> Choices => new()
    {
        { true, 0 }, { true, 1 }, { true, 2 },
        { false, 0 }, { false, 1 }, { false, 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Only_the_chosen_seat_button_of_its_page_is_disabled_and_outlined(bool vsCpu, int choice)
    {
        using var menu = new MenuHarness();
        menu.Click(vsCpu ? Menu.VsCpuTab : Menu.VsPlayersTab);
        // SeatButton takes a number of seats, the panel an index: index 0 belongs to the button
        // for 2.
        menu.Click(Menu.SeatButton(vsCpu, choice + 2));

        Assert.Equal(choice, menu.Panel.selectedPlayers);
        for (var i = 0; i < 3; i++)
        {
            var button = menu.Find(Menu.SeatButton(vsCpu, i + 2));
            Assert.Equal(i != choice, button.Button!.Interactable);
            Assert.Equal(i == choice ? Palette.Accent : ColorRgba.Transparent, button.Shape!.Outline);
        }
        Assert.True(menu.Find(vsCpu ? Menu.VsCpuPage : Menu.VsPlayersPage).Active);
        Assert.False(menu.Find(vsCpu ? Menu.VsPlayersPage : Menu.VsCpuPage).Active);

        // Clicking the chosen button again does nothing.
        menu.Panel.selectedPlayers = -5;
        // -5 is a value no seat button sets, so it would be overwritten if the disabled button
        // still ran its handler.
        menu.Click(Menu.SeatButton(vsCpu, choice + 2));
        Assert.Equal(-5, menu.Panel.selectedPlayers);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Switching_pages_resets_both_pages_to_two_seats(bool from, bool to)
    {
        using var menu = new MenuHarness();
        menu.Panel.SetCpuSelected(from);
        // Both pages first get a choice other than two seats, so a page that was not reset would
        // show. The last row selects the page that is already open, which resets them as well.
        menu.Panel.SetNoOfPlayersFromVS_CPU(2);
        menu.Panel.SetNoOfPlayersFromVS_Players(1);

        menu.Panel.SetCpuSelected(to);

        Assert.Equal((to, 0), (menu.Panel.isVsCpuSelected, menu.Panel.selectedPlayers));
        // The disabled button is the chosen one, so false in first place means two seats.
        Assert.Equal([false, true, true], menu.Panel.CPU_PlayerSelection.Select(b => b.Interactable));
        Assert.Equal([false, true, true], menu.Panel.VS_PlayerSelection.Select(b => b.Interactable));
    }

    [Fact]
    public void Play_while_connected_disconnects_first_and_starts_when_the_disconnection_is_heard()
    {
        using var menu = new MenuHarness();
        menu.Rooms.OfflineMode = true; // left on by an earlier match, as a network client would be connected
        menu.Panel.SetCpuSelected(true);
        menu.Panel.SetNoOfPlayersFromVS_CPU(1);

        menu.Panel.OnClick_Play();

        // The service is disconnected at once, but the panel hears of it in the next dispatch;
        // until then no seats exist.
        Assert.False(menu.Rooms.IsConnected);
        Assert.Empty(menu.Setup.playersInfo);

        menu.Rooms.DispatchPending();

        Assert.Equal(3, menu.Setup.playersInfo.Count);
        Assert.True(menu.Setup.playersInfo[1].isBot);
        // Disconnect turned offline mode off, and starting the match turned it on again.
        Assert.True(menu.Rooms.OfflineMode);
        menu.Host.RunFrame();
        Assert.Equal(GameScreens.OfflinePlay, menu.CurrentScreen);
    }

    /// <summary>
    /// The second row presses Play on an inactive panel, the third disconnects without Play;
    /// neither may start a match, so the menu stays and no seats are built.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_the_disconnection_that_play_asked_for_starts_an_offline_match(bool panelActive, bool playPressed)
    {
        using var menu = new MenuHarness();
        menu.Rooms.OfflineMode = true;
        menu.Find(Menu.SetupPanel).SetActive(panelActive);
        var setup = menu.Find(Menu.SetupPanel).GetElement<OfflineGamePlaySelectionUI>()!;

        if (playPressed) setup.OnClick_Play();
        else menu.Rooms.Disconnect();
        // The frames have to deliver the queued disconnection and also carry out the screen load
        // that it may ask for.
        menu.Host.RunFrame();
        menu.Host.RunFrame();

        var started = panelActive && playPressed;
        Assert.Equal(started ? GameScreens.OfflinePlay : MenuScreen.ScreenName, menu.CurrentScreen);
        Assert.Equal(started ? 2 : 0, menu.Setup.playersInfo.Count);
    }

    [Fact]
    public void Clicking_through_the_menu_starts_the_match_and_returning_leaves_offline_mode()
    {
        using var menu = new MenuHarness();
        var title = menu.Find("TitleHindi");
        Assert.Equal(Menu.HindiTitle, title.Text!.Value);

        menu.Click(Menu.VsCpuTab);
        menu.Click(Menu.SeatButton(vsCpu: true, seats: 3));
        menu.Click(Menu.PlayButton);
        menu.Host.RunFrame();

        Assert.Equal([MenuScreen.ScreenName, GameScreens.OfflinePlay], menu.Loads);
        // Cuts a bot's name to its first four characters, which drops the random number.
        Assert.Equal(["Asha", "_Bot", "_Bot"], menu.Setup.playersInfo.Select(s => s.isBot ? s.playerName[..4] : s.playerName));
        Assert.True(menu.Rooms.InRoom);

        // Loading the menu is what ends offline mode: nothing here calls LeaveOfflineMode or
        // Disconnect.
        menu.Host.Screens.Load(MenuScreen.ScreenName);
        menu.Host.RunFrame();

        Assert.False(menu.Rooms.OfflineMode || menu.Rooms.IsConnected || menu.Rooms.InRoom);
        // The menu comes back on the page the match was started from, with its seat choice reset.
        Assert.Equal((true, 0), (menu.Panel.isVsCpuSelected, menu.Panel.selectedPlayers));
        Assert.True(menu.Find(Menu.VsCpuPage).ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Menu.OnlineTab, Menu.OnlinePageName)]
    [InlineData(Menu.PrivateTab, Menu.PrivatePageName)]
    [InlineData(Menu.VsPlayersTab, Menu.VsPlayersPage)]
    public void A_new_start_screen_in_the_same_session_opens_on_the_page_chosen_last(string tab, string page)
    {
        using var menu = new MenuHarness();
        menu.Click(tab);

        // The screen is loaded afresh, so the page to open must come from something that outlives
        // the old screen.
        menu.Host.Screens.Load(MenuScreen.ScreenName);
        menu.Host.RunFrame();

        Assert.True(menu.Find(page).ActiveInHierarchy);
        // Counts the visible pages by the end of their names, leaving out Menu.PageName; exactly
        // one may be open.
        Assert.Equal(1, menu.Host.Screens.CurrentRoot!.DescendantsAndSelf().Count(v => v.Name.EndsWith("Page", StringComparison.Ordinal) && v.Name != Menu.PageName && v.ActiveInHierarchy));
    }

    [Fact]
    public void Pass_and_play_names_typed_on_the_page_become_the_seats_display_names_and_ids_stay_internal()
    {
        using var menu = new MenuHarness(playerId: "42", name: "Asha");
        menu.Click(Menu.VsPlayersTab);
        menu.Click(Menu.SeatButton(vsCpu: false, seats: 3));
        // Three seats need two friend names, since the local player has no field here; field 1
        // belongs to seat index 1.
        Assert.Equal([true, true, false], Enumerable.Range(1, 3).Select(seat => menu.Find(Menu.PlayerNameField(seat)).ActiveInHierarchy));

        menu.Host.Input.Click(menu.Find(Menu.PlayerNameField(1)).Find("Field")!);
        // One frame for the click and another for the text, before Play reads the names.
        menu.Host.RunFrame();
        menu.Host.Input.TypeText("  Ravi ");
        menu.Host.RunFrame();
        menu.Click(Menu.PlayButton);
        menu.Host.RunFrame();

        // Ravi was typed with spaces around it, which are trimmed. The untouched field of seat
        // index 2 falls back to Player 3.
        Assert.Equal(["Asha", "Ravi", "Player 3"], menu.Setup.playersInfo.Select(s => s.playerName));
        Assert.Equal(["42", "42-seat1", "42-seat2"], menu.Setup.playersInfo.Select(s => s.userId));
    }
}
