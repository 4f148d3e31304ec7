/*
 * Checks that a settlement without a final answer is repeated, both while the result screen is
 * open and after the game has been restarted. The first test scripts the loopback server and steps
 * the client's clock around each pause. The second runs against a real backend with preferences in
 * a file, closes the first host while the settlement is pending, and lets the menu of a second
 * host finish it. Both follow progress through the log lines counted by Unanswered, and look for
 * PendingSettlement.PreferenceKey to tell whether a settlement is still owed. The class shares a
 * collection with the other tests that touch static session state, so they do not run in parallel.
 */
using Ludo.Client.Common;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Rooms.Results;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Preferences;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Results;

/// <summary>A settlement the backend has not answered is sent again on a growing pause, and again after a restart.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class SettlementRetryTests
{
    private const string NotAnsweredLine = "Settlement not answered";

    [Fact]
    public void An_unanswered_settlement_is_sent_again_after_1_2_4_up_to_60_seconds_until_the_backend_answers()
    {
        using var f = new ResultsFixture(seatCount: 2, matchType: "2");
        // The test changes this while the server may be reading it on another thread, hence the
        // Volatile calls.
        var answered = false;
        f.T.Server.Answer = _ => Volatile.Read(ref answered)
            ? Reply.Json("""{"status":"Success","message":"Prize credited","amount":"90"}""")
            : Reply.Json("""{"status":"pending","message":"The room's result is not in yet; try again shortly"}""");

        f.Finish(0, "₹ 90");
        f.WaitForResults();
        Assert.Equal(WonUIControllerTests.BeingConfirmed, f.Notice);
        // Seconds between one judged answer and the next attempt: doubled each time, then held at
        // 60.
        double[] pauses = [1, 2, 4, 8, 16, 32, 60, 60];
        for (var i = 0; i < pauses.Length; i++)
        {
            // Waits until the answer has been judged, not just until the request has arrived, so
            // that the pause is measured from a known point.
            f.T.RunUntil(() => Unanswered(f.T) == i + 1, $"attempt {i + 1} to be judged");
            // Stops 0.05 s short of the pause and expects no new request, then goes the rest of
            // the way. For i = 2 that is 3.95 s with 3 requests, then 4 s and the fourth.
            f.T.Clock.Advance(pauses[i] - 0.05);
            f.T.RunFrames(3);
            Assert.Equal(i + 1, f.T.Server.Requests.Count);
            // Switched before the clock completes the last pause, so the ninth request is the
            // first to be answered with success.
            if (i == pauses.Length - 1) Volatile.Write(ref answered, true);
            f.T.Clock.Advance(0.05);
            f.T.RunUntil(() => f.T.Server.Requests.Count == i + 2, $"attempt {i + 2}");
        }
        f.T.RunUntil(() => f.Notice == "Result confirmed", "the outcome on the status line");
        // Twice the longest pause, long enough for another attempt to show if the answer had not
        // ended the tries.
        f.T.Clock.Advance(120);
        f.T.RunFrames(3);

        Assert.Equal(pauses.Length + 1, f.T.Server.Requests.Count);
        // The repeats carry the same form as the first attempt, so one distinct form is left among
        // the nine requests.
        Assert.Single(f.T.Server.Requests.Select(r => r.FormLine).Distinct());
        Assert.False(f.T.Preferences.HasKey(PendingSettlement.PreferenceKey));
        Assert.Contains("game_status win", f.Logged());
    }

    [Fact]
    public async Task A_pending_settlement_survives_a_restart_and_the_menu_sends_it_until_the_room_result_answers_it()
    {
        await using var b = await RealBackend.StartAsync();
        var me = await b.PlayerAsync("Asha");
        var mate = await b.PlayerAsync("Ravi");
        var cup = await b.FreeTournamentAsync();
        await b.RegisterAsync(me, cup);
        await b.RegisterAsync(mate, cup);
        b.Clock.Advance(TimeSpan.FromSeconds(200));
        var folder = Path.Combine(Path.GetTempPath(), "ludo-client-tests", Guid.NewGuid().ToString("N"));
        var preferencesFile = Path.Combine(folder, "preferences.json");
        try
        {
            // The inner block disposes the first host before the file is checked, which stands for
            // closing the game.
            using (var f = new ResultsFixture(seatCount: 2, matchType: "2", bet: "0", new BackendTestHost(b.BaseUrl, new FilePreferences(preferencesFile))))
            {
                f.T.Preferences.SetString(PreferenceKeys.PlayerId, me.Id);
                f.T.Preferences.SetString(PreferenceKeys.Token, me.Token);
                f.Finish(0, "₹ 18");
                f.WaitForResults();
                // The first pause is 1 s, so this brings on the second attempt, which is still
                // pending because the room has no result yet.
                f.T.Clock.Advance(1);
                f.T.RunUntil(() => Unanswered(f.T) == 2, "the second attempt to be judged");
                Assert.Equal(WonUIControllerTests.BeingConfirmed, f.Notice);
            } // the game closes with the settlement still unanswered
            Assert.True(new FilePreferences(preferencesFile).HasKey(PendingSettlement.PreferenceKey));
            // With the room's result in, the backend can give the next attempt a final answer.
            await b.RoomResultAsync(cup, me.Id, mate.Id);

            using var restarted = new BackendTestHost(b.BaseUrl, new FilePreferences(preferencesFile));
            // The menu as the app builds it: a room service (this device alone) and the match setup record.
            restarted.Host.AddService(new Random(0));
            RoomServicePump.Install(restarted.Host, new OfflineRoomService(restarted.Host.Clock));
            restarted.Host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
            restarted.Host.Screens.Register(Ludo.Client.Account.Menu.MenuScreen.ScreenName, () => new Ludo.Client.Account.Menu.MenuScreen());
            restarted.Host.Screens.Load(Ludo.Client.Account.Menu.MenuScreen.ScreenName);
            // Opens the file afresh on each check, so it sees what was written to disk and not a
            // value held in memory.
            restarted.RunUntil(() => !new FilePreferences(preferencesFile).HasKey(PendingSettlement.PreferenceKey), "the settlement to be answered");

            Assert.Contains(restarted.Logs.Messages(), line => line.Contains("Prize credited"));
            // The bet of "0" sends the prize to the play balance, and 18 shows that the repeated
            // attempts credited it once.
            Assert.Equal("18", await b.PlayBalanceAsync(me));
        }
        finally
        {
            // The static instance would otherwise outlive the test, even when an assertion has
            // failed.
            TempGameManager.instance?.DestroyView();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static int Unanswered(BackendTestHost t) => t.Logs.Messages().Count(line => line.StartsWith(NotAnsweredLine, StringComparison.Ordinal));
}
