/*
 * Plays matchmaking from the menu through a real room server: creating or searching for a room,
 * filling a seat with a bot, giving up with a refund, private rooms and leaving. Two kinds of time
 * meet here. PumpUntil waits for answers that come over the network, while Run moves the game on
 * by a given number of seconds, so that ticks can be counted. One server serves the whole class,
 * so public rooms carry a random tag that keeps one test's players out of another's room.
 */
using Ludo.Client.Common;
using Ludo.Client.Match.Board;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Rooms.PrivateRooms;
using Ludo.Client.Tests.Rooms.Network;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Rooms.Online;

/// <summary>Matchmaking on the menu against the loopback room server, with the game's ticks on the manual clock.</summary>
[Collection(SessionCollection.Name)]
public sealed class MatchmakingTests(RoomServerHarness server) : IClassFixture<RoomServerHarness>
{
    [Fact]
    public void A_lone_player_of_a_two_seat_room_gets_the_bot_at_the_31st_tick_and_the_game_three_seconds_later()
    {
        using var menu = new OnlineMenuHarness(server);
        menu.Connect();
        GameManager.Instance.IsBotAvailable = true;
        menu.StartPublic(2, "bots-" + Guid.NewGuid().ToString("N")[..6], create: true);
        menu.PumpUntil(() => menu.Rooms.InRoom, "the room");

        // The bot comes with tick 31, at one tick a second: after 30.5 seconds seat 1 is still
        // empty, and after 31.5 it is taken.
        menu.Run(30.5);
        Assert.Null(menu.Matchmaking._numberOfPlayersAndIsBots[1]);

        menu.Run(1);
        var bot = menu.Matchmaking._numberOfPlayersAndIsBots[1]!;
        Assert.True(bot.isBot);
        Assert.Equal(("_1", "_1"), (bot.playerName, bot.userId));
        Assert.Equal(new[] { menu.UserId, "_1" }, TempGameManager.instance!.playersInfo.Select(p => p.userId));
        Assert.Equal(1, menu.LogCount("Closing Room"));

        // The game is due three seconds after tick 31, at about 34. The clock goes from 31.5 to
        // 33.8, where nothing has loaded, and then to 34.2.
        menu.Run(2.3);
        Assert.DoesNotContain(GameScreens.OfflinePlay, menu.Loads);
        menu.Run(0.4);
        Assert.Equal(GameScreens.OfflinePlay, menu.Loads.Last());
    }

    [Theory]
    [InlineData(true)]  // alone in the room it made: leaves it
    [InlineData(false)] // no room to be found: 31 attempts, a second apart
    public void Without_bots_matchmaking_gives_up_after_31_ticks_with_one_refund(bool create)
    {
        using var menu = new OnlineMenuHarness(server);
        menu.Connect();
        var refund = new CountingRefund();
        menu.Matchmaking.refund = refund;
        menu.StartPublic(2, "alone-" + Guid.NewGuid().ToString("N")[..6], create);
        // Ticks are counted from a known point: being in the room, or the first failed search.
        if (create) menu.PumpUntil(() => menu.Rooms.InRoom, "the room");
        else menu.PumpUntil(() => menu.LogCount("Join Random Failed") == 1, "the first search");

        for (var tick = 1; tick <= 31; tick++)
        {
            Assert.Equal(0, refund.Count);
            // Read before the clock moves, so an answer that arrives during Run is counted too.
            var attempts = menu.LogCount("Join Random Failed");
            menu.Run(1);
            // Each failed search starts the next tick only once its answer is back.
            if (!create && tick < 31) menu.PumpUntil(() => menu.LogCount("Join Random Failed") > attempts, "join attempt " + tick);
        }

        Assert.Equal(1, refund.Count);
        menu.PumpUntil(() => !menu.Rooms.InRoom, "leaving the room");
        // The search before the loop fails once and ticks 1 to 30 each bring one more failure,
        // which makes 31; the last tick gives up without searching again.
        if (!create) Assert.Equal(31, menu.LogCount("Join Random Failed"));
        // Leaves time for a second refund or a late start to show.
        menu.Run(20);
        Assert.Equal(1, refund.Count);
        Assert.DoesNotContain(GameScreens.OfflinePlay, menu.Loads);
    }

    [Fact]
    public void Connecting_again_while_connected_only_hides_the_loading_panel()
    {
        using var menu = new OnlineMenuHarness(server, name: "Ravi");
        menu.Connect();
        var bootstrap = menu.Menu<Client.Rooms.Online.RoomServiceBootstrap>();
        Assert.False(bootstrap.loadingPanel!.Active);
        Assert.Equal("Ravi", menu.Rooms.NickName);

        // Shown by hand, so that the second call has something to hide. The log count below stays
        // at 1, so no second connection was made.
        bootstrap.loadingPanel.SetActive(true);
        bootstrap.ConnectToRoomServer();
        menu.Host.RunFrame();
        Assert.False(bootstrap.loadingPanel.Active);
        Assert.Equal(1, menu.LogCount("Connected to Master"));
        Assert.Equal(menu.UserId, GameManager.Instance.MyPlayerId);
    }

    [Fact]
    public void An_offline_match_disconnects_first_and_the_next_online_connection_leaves_offline_mode()
    {
        using var menu = new OnlineMenuHarness(server);
        menu.Connect();
        // The service is connected to the server, so Play has to disconnect first, and the match
        // starts only when that is reported.
        menu.Menu<Client.Rooms.OfflineSetup.OfflineGamePlaySelectionUI>().OnClick_Play();
        menu.PumpUntil(() => menu.Loads.Contains(GameScreens.OfflinePlay), "the offline match");
        Assert.True(menu.Rooms.OfflineMode);
        Assert.True(menu.Rooms.InRoom);

        menu.Host.Screens.Load("menu");
        menu.Host.RunFrame();
        Assert.False(menu.Rooms.OfflineMode);
        Assert.False(menu.Rooms.IsConnected);
        menu.Connect();
        Assert.True(menu.Rooms.IsConnected);
        Assert.False(menu.Rooms.OfflineMode);
    }

    [Theory]
    [InlineData(SelectedGameMode.Classic, GameScreens.OfflinePlay)]
    [InlineData(SelectedGameMode.Terminate, GameScreens.TerminateMode)]
    public void The_game_screen_follows_the_mode_and_loads_once(SelectedGameMode mode, string screen)
    {
        using var menu = new OnlineMenuHarness(server);
        TempGameManager.instance!.selectedGameMode = mode;
        menu.Matchmaking.LoadTheScene();
        // The repeated call must not lead to another load; the list below holds the menu and one
        // game screen.
        menu.Matchmaking.LoadTheScene();
        menu.Host.RunFrame();
        Assert.Equal(new[] { "menu", screen }, menu.Loads);
    }

    [Fact]
    public void Join_codes_have_six_digits_and_may_start_with_zero()
    {
        using var menu = new OnlineMenuHarness(server);
        // With evenly drawn digits, the chance that none of 300 codes starts with zero is 0.9^300,
        // about 2 in 10^14, so the check below will not fail by bad luck. A code formatted as a
        // plain number would lose that zero.
        var codes = Enumerable.Range(0, 300).Select(_ => menu.Matchmaking.NewJoinCode()).ToList();
        Assert.All(codes, code => Assert.Matches("^[0-9]{6}$", code));
        Assert.Contains(codes, code => code[0] == '0');
    }

    /// <summary>
    /// One friend view per seat other than the creator's: 1 for two seats, 3 for four.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { true, false, false })]
    [InlineData(4, new[] { true, true, true })]
    public void The_private_panel_shows_a_friend_seat_per_other_player_of_the_table(int seats, bool[] shown)
    {
        using var menu = new OnlineMenuHarness(server);
        menu.Connect();
        menu.Matchmaking.OnClickNumberOfPlayers(seats);
        menu.Matchmaking.OnClick_CreatePrivateRoom();
        menu.PumpUntil(() => menu.Rooms.InRoom, "the private room");
        menu.Host.RunFrame();

        var panel = menu.Menu<PlayWithFriendsClassic>();
        Assert.Equal(shown, panel.playerAvatar.Select(view => view.Active));
        Assert.Equal(GameManager.Instance.PrivateRoomName, panel.roomIdText!.Text!.Value);
        // While the creator is alone in the room, the button is not shown.
        Assert.False(panel.plyBtn!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_waiting_pop_up_or_the_private_room_as_escape_does_leaves_the_room(bool privateRoom)
    {
        using var menu = new OnlineMenuHarness(server);
        menu.Connect();
        if (privateRoom)
        {
            menu.Matchmaking.OnClickNumberOfPlayers(2);
            menu.Matchmaking.OnClick_CreatePrivateRoom();
        }
        else
        {
            menu.StartPublic(2, "escape-" + Guid.NewGuid().ToString("N")[..6], create: true);
            // Opened by hand here, whereas creating a private room brings up its own panel.
            menu.Matchmaking.waitingForPlayersPanel!.SetActive(true);
        }
        menu.PumpUntil(() => menu.Rooms.InRoom, "the room");
        menu.Host.RunFrame();
        var panel = privateRoom ? menu.Matchmaking.playWithFriendsWaitingForPlayersInClassicPanel! : menu.Matchmaking.waitingForPlayersPanel!;
        Assert.True(panel.ActiveInHierarchy);

        // Closing the panel through IFocusScope must also leave the room, or a player who pressed
        // Escape would go on holding a seat there.
        panel.GetElement<Ludo.Engine.Input.IFocusScope>()!.Close();
        menu.PumpUntil(() => !menu.Rooms.InRoom, "leaving the room");

        Assert.False(panel.ActiveInHierarchy);
        Assert.False(menu.Rooms.InRoom);
    }

    [Fact]
    public void The_waiting_row_fills_in_table_order_once_per_opponent()
    {
        using var menu = new OnlineMenuHarness(server);
        var setup = TempGameManager.instance!;
        setup.SetTableSize(2);
        var matchmaking = menu.Matchmaking;
        matchmaking.OnClickNumberOfPlayers(2);
        matchmaking.waitingForPlayersPanel!.SetActive(true);
        menu.Host.RunFrame();
        var waiting = menu.Menu<WaitingForPlayersManager>();
        // A table of two uses the first and third avatars, so the opponent at index 1 of the
        // player list is shown at avatar 2.
        Assert.Equal(new[] { true, false, true, false }, waiting.playerAvatars.Select(view => view.Active));
        Assert.Equal(2, waiting.GetEmptyIndex());

        matchmaking._numberOfPlayersAndIsBots[1] = new NumberOfPlayersAndIsBot(1, true, "_1", "_1") { profilePicIndex = 4 };
        waiting.UpdateProfilePics();
        // The repeat must not place the same opponent again; with the only free avatar taken,
        // GetEmptyIndex gives -1.
        waiting.UpdateProfilePics();
        Assert.Equal(PictureNames.Avatar(4), waiting.playerAvatars[2].Image!.Picture!.Key);
        Assert.Equal(WaitingForPlayersManager.StopPlayerAnimation, waiting.playerAvatars[2].AnimationState);
        Assert.Equal(-1, waiting.GetEmptyIndex());

        // Outside a room the back button has nothing to leave.
        waiting.OnClickBack_Btn();
        Assert.False(menu.Rooms.InRoom);
    }
}
