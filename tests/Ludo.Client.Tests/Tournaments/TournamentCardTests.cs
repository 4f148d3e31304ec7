/*
 * Checks a tournament card's behaviour over time, with the real backend answering. Each backend
 * test creates its players and tournaments first, because the harness constructor already loads
 * the list and waits for the answers. After that, Run and RunUntil move the client's and the
 * backend's clocks together in eighths of a second, which lets the tests compare whole seconds
 * exactly. What the card did is read from its own fields, from the recorded requests, from the log
 * and from the shared TempGameManager.
 */
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Tournaments;

namespace Ludo.Client.Tests.Tournaments;

/// <summary>A card on the manual clock against the real backend: refresh, joined count, register button, countdown,
/// registration and the way into the room.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class TournamentCardTests
{
    /// <summary>
    /// The four samples are taken at 2, 7, 12 and 17 seconds, each after the answers due by then
    /// have been handed over.
    /// </summary>
    [Fact]
    public async Task Two_detail_requests_go_out_2_seconds_after_the_card_shows_then_one_every_5_and_with_bots_the_count_grows_by_5_to_19()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        var cup = await b.TournamentAsync("Duo", startsIn: 300);
        foreach (var name in new[] { "Ravi", "Meena" }) await b.RegisterAsync(await b.PlayerAsync(name), cup, 2);
        await b.BotsAsync(on: true);
        using var t = new TournamentHarness(b.BaseUrl, me, b);
        var card = t.Card("Duo");
        var shownAt = t.Clock.CurrentTime;

        var counts = new List<int>();
        for (var refresh = 0; refresh < 4; refresh++)
        {
            t.Run(refresh == 0 ? 2 : 5);
            counts.Add(int.Parse(card.JoinedText.Split(' ')[0], CultureInfo.InvariantCulture));
        }

        // The recorder stamps requests with game time, so exact values can be compared;
        // subtracting shownAt makes them relative to the card's appearance.
        var times = t.Transport.TimesOf(BackendPaths.TournamentUpdate).Select(time => time - shownAt).ToList();
        Assert.Equal([2, 2, 7, 12, 17], times);
        // Two requests went out at 2 seconds, each adding 5 to 19, so the first sample lies
        // between 10 and 38.
        Assert.InRange(counts[0], 2 * 5, 2 * 19);
        // Zipping the list with itself shifted by one gives three neighbouring pairs, with one
        // refresh between the two samples of each.
        Assert.All(counts.Zip(counts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 5, 19));
        Assert.EndsWith(" Joined", card.JoinedText);
    }

    [Theory]
    [InlineData(18, true)] // 16 seconds left at the first answer
    [InlineData(17, false)] // 15 left: registration closes on the card
    public async Task The_register_button_is_open_above_15_seconds_and_a_count_without_bots_is_the_backend_s(int startsIn, bool open)
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        var cup = await b.TournamentAsync("Duo", startsIn: startsIn);
        await b.RegisterAsync(await b.PlayerAsync("Ravi"), cup, 2);
        await b.BotsAsync(on: false);
        using var t = new TournamentHarness(b.BaseUrl, me, b);

        // Two seconds bring the first details answer. The backend's clock has moved as well, so a
        // start 18 seconds away is reported as 16, and 17 as 15, the first value at which the
        // button is closed.
        t.Run(2);

        var card = t.Card("Duo");
        Assert.Equal(startsIn - 2, card.rem_time);
        Assert.Equal(open, card.RegisterEnabled);
        // Only Ravi is registered and the bots are off, so the count is exact here and not a
        // range.
        Assert.Equal("1 Joined", card.JoinedText);
    }

    [Fact]
    public async Task A_free_card_says_Free_registers_with_0_and_0_becomes_Joined_and_never_pays_the_referrer()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        await b.TournamentAsync("Duo", startsIn: 200);
        using var t = new TournamentHarness(b.BaseUrl, me, b);
        // The first-registration flag and a referrer id are both set, so that the missing reward
        // below can only come from the entry being free.
        t.Preferences.SetString(PreferenceKeys.FirstRegistration, PreferenceKeys.Yes);
        GameManager.Instance.joinerid = "99";
        var card = t.Card("Duo");
        t.Run(2);
        Assert.Equal(("Free", "Use upto ₹0 Bonus", true), (card.RegisterLabel, card.BonusHint, card.RegisterEnabled));

        card.register();
        t.Settle();

        var sent = Assert.Single(t.Transport.To(BackendPaths.TournamentRegistration));
        Assert.Equal(("0", "0", "register", "debited for Duo registration", "2"),
            (sent.Field("bonus_amount"), sent.Field("play_amount"), sent.Field("use_of"), sent.Field("notes"), sent.Field("players")));
        // Nobody registered earlier, so the backend's answer makes this player the room's creator
        // and gives the room number, and the card takes both over.
        Assert.Equal(("Joined", false, true, "creater", "1"), (card.RegisterLabel, card.RegisterEnabled, card.registered, card.room_operator, card._roomNo));
        Assert.Empty(t.Transport.To(BackendPaths.BonusWalletLoadAmount));
        // Moves on to 7 seconds, when the next details request is due, to show that its answer
        // does not undo the label.
        t.Run(5);
        Assert.Equal("Joined", card.RegisterLabel); // the next details answer agrees
    }

    /// <summary>
    /// Follows one card across its thresholds. The two neighbours start in 900 seconds and stay far
    /// from theirs, so a change in the order comes from "Soon" alone.
    /// </summary>
    [Fact]
    public async Task The_countdown_moves_the_card_first_at_50_and_last_at_10_turns_red_ends_Finished_and_starts_again_on_the_next_round()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        await b.TournamentAsync("Later", startsIn: 900, interval: 3600);
        await b.TournamentAsync("Soon", startsIn: 57, interval: 300);
        await b.TournamentAsync("After", startsIn: 900, interval: 3600);
        using var t = new TournamentHarness(b.BaseUrl, me, b);
        var soon = t.Card("Soon");

        // Stopping one second short proves the threshold exactly: the order is still the backend's
        // at 51 and changes at 50.
        t.RunUntil(() => soon.rem_time == 51, 60, "51 seconds left");
        Assert.Equal(["Later", "Soon", "After"], t.Shown);
        Assert.Equal("00:00:51", soon.TimerText);
        t.Run(1);
        Assert.Equal(["Soon", "Later", "After"], t.Shown);

        // The same pattern for the second threshold: at 11 the timer is not yet red, and at 10 the
        // card goes last and turns red.
        t.RunUntil(() => soon.rem_time == 11, 60, "11 seconds left");
        Assert.False(soon.IsTimerRed);
        t.Run(1);
        Assert.Equal(["Later", "After", "Soon"], t.Shown);
        Assert.True(soon.IsTimerRed);
        Assert.False(soon.RegisterEnabled);

        // At the start the backend already counts to the next round; the card says Finished.
        t.RunUntil(() => soon.TimerText == tournamentcontroller.Finished, 15, "the start");
        t.Run(3);
        Assert.Equal(tournamentcontroller.Finished, soon.TimerText); // not registered: the ticking has stopped
        // Together with the 3 seconds before, 6.5 seconds have passed since the start, longer than
        // the 5 between refreshes. A new details answer has therefore arrived and restarted the
        // countdown from the 300 second interval.
        t.Run(3.5);
        Assert.InRange(soon.rem_time, 290, 300); // counting down to the next round
        Assert.Equal(CountdownText.Format(soon.rem_time), soon.TimerText);
        // This player never registered, so passing 10 seconds must not have opened a room for him.
        Assert.Equal(0, soon.RoomEntries);
    }

    [Theory]
    [InlineData(true, 0)] // the first registrant makes the room at once
    [InlineData(false, 3)] // any other joins three seconds later
    public async Task A_registered_player_is_taken_into_the_room_at_10_seconds_even_when_the_card_did_not_register_him(bool creator, double delay)
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        var cup = await b.TournamentAsync("Duo", two: "18", startsIn: 30);
        // The order of registration decides the role: with Ravi in first, the player becomes the
        // joiner; without him, the creator.
        if (!creator) await b.RegisterAsync(await b.PlayerAsync("Ravi"), cup, 2);
        // Registered by an earlier run of the game: this card never saw the registration's answer.
        await b.RegisterAsync(me, cup, 2);
        using var t = new TournamentHarness(b.BaseUrl, me, b);
        var card = t.Card("Duo");

        // The card can learn of the registration only from a details answer. The start is 30
        // seconds away, so entry is expected after about 20, well inside the limit of 40.
        t.RunUntil(() => card.RoomEntries == 1, 40, "the room entry");
        Assert.Equal(10, card.rem_time);
        Assert.Equal(creator ? "creater" : "joiner", card.room_operator);
        Assert.False(MenuFigures.waitingpanel);
        Assert.True(t.Matchmaking.waitingForPlayersPanel!.ActiveInHierarchy);
        Assert.Equal("Duo\n ₹ 18", card.Panels.LoadingTitle.Text!.Value);
        var setup = TempGameManager.instance!;
        // The harness configures no room server, so the attempt fails, and the text of the failure
        // in the log shows whether creating or joining was tried.
        var asked = creator ? "Creating the room failed" : "Join Random Failed";
        if (delay > 0)
        {
            // For a joiner this stops at 2.75 seconds, before the attempt; the half second that
            // follows reaches 3.25, after it. A creator skips this step and must have tried within
            // that half second.
            t.Run(delay - 0.25);
            Assert.False(t.Logged(asked));
        }
        t.Run(0.5);

        Assert.True(t.Logged(asked));
        Assert.Equal(("1", int.Parse(cup, CultureInfo.InvariantCulture), 2, SelectedGameMode.Classic, false),
            (setup.RoomNumber, setup.tournamentId, setup.numberOfPlayers, setup.selectedGameMode, GameManager.Instance.PrivateRoomSelected));
        // The refund data is filled in on the way into the room, so that the entry can be given
        // back if the room fails; a free entry carries two zeros.
        Assert.Equal((cup, "Duo", "0", "0"), (card.Panels.refund.tournament_id, card.Panels.refund.tounament_name, card.Panels.refund.playmoney, card.Panels.refund.bonusmoney));
        // The card stays below 10 seconds while it ticks on, and the entry must still have
        // happened only once.
        t.Run(3);
        Assert.Equal(1, card.RoomEntries);
    }

    /// <summary>
    /// The samples follow TimeSpan's constant format: 90061 is 86400 + 3600 + 60 + 1, one of each
    /// unit, and a fraction is written with seven digits. The fractional samples are exact in a
    /// float, so no rounding shows in the text.
    /// </summary>
    [Theory]
    [InlineData("-30", "-00:00:30")]
    [InlineData("30", "00:00:30")]
    [InlineData("3599", "00:59:59")]
    [InlineData("90061", "1.01:01:01")]
    [InlineData("30.5", "00:00:30.5000000")]
    [InlineData("-0.25", "-00:00:00.2500000")]
    public void The_countdown_reads_hours_minutes_seconds_with_days_and_fractions_when_there_are_any(string seconds, string shown) =>
        Assert.Equal(shown, CountdownText.Format(float.Parse(seconds, CultureInfo.InvariantCulture)));
}
