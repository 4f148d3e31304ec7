/*
 * Runs the referral page against a started RealBackend with three players who joined one after
 * another, because whether a code is accepted depends on who joined first. A test creates the
 * players, reads any code it needs through a short-lived menu, then opens the middle player's menu
 * on the referral page and redeems or shares there. Menus are opened one after another, since they
 * share the static GameManager and TempGameManager instances.
 */
using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Components;

namespace Ludo.Client.Tests.Account;

/// <summary>Sharing the own code and redeeming a friend's, against the real backend.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class ReferralTests
{
    /// <summary>
    /// Owns the backend: disposing the record disposes it. Tests declare the record before the
    /// menu, so the menu is disposed first and the backend outlives its client.
    /// </summary>
    private sealed record Players(RealBackend Backend, (string Id, string Token) Older, (string Id, string Token) Me, (string Id, string Token) Newer) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Backend.DisposeAsync();
    }

    /// <summary>
    /// The calls are awaited in turn and not started together, because their order is the joining
    /// order that the names Older, Me and Newer stand for.
    /// </summary>
    private static async Task<Players> ThreePlayersAsync()
    {
        var backend = await RealBackend.StartAsync();
        var older = await backend.PlayerAsync("Older");
        var me = await backend.PlayerAsync("Me");
        var newer = await backend.PlayerAsync("Newer");
        return new Players(backend, older, me, newer);
    }

    /// <summary>The player's own code as their menu shows it.</summary>
    private static string CodeOf(Players p, (string Id, string Token) player)
    {
        // Disposed on return, so this player's menu is gone before the test opens the next one.
        using var m = new MenuFixture(p.Backend.BaseUrl, player.Id, player.Token);
        m.Open();
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the details");
        return m.Text(ReferPage.OwnCode);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Waiting for the first details load
    /// matters, as the own code comes with the details.
    /// </summary>
    private static MenuFixture MenuOf(Players p)
    {
        var m = new MenuFixture(p.Backend.BaseUrl, p.Me.Id, p.Me.Token);
        m.Open();
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the details");
        m.Click(MenuScreen.ReferButton);
        return m;
    }

    private static void Redeem(MenuFixture m, string code)
    {
        m.Find(ReferPage.CodeInput).Input!.Text = code;
        m.Click(ReferPage.RedeemButton);
        // The wait only asks whether the alert is active, so a message left open from an earlier
        // call would end it immediately. Close the alert before redeeming again.
        m.T.RunUntil(() => m.Find("Alert").Active, "the message");
    }

    [Fact]
    public async Task A_code_is_refused_when_empty_unknown_the_players_own_or_owned_by_someone_who_joined_later()
    {
        await using var p = await ThreePlayersAsync();
        var newerCode = CodeOf(p, p.Newer);
        using var m = MenuOf(p);
        var ownCode = m.Text(ReferPage.OwnCode);

        // The player's own code gets the same text as a later player's: neither belongs to someone
        // who joined earlier.
        foreach (var (code, text) in new[] { ("", "enter valid code"), ("NOSUCH99", "wrong code"), (newerCode, "This user joined after you"), (ownCode, "This user joined after you") })
        {
            Redeem(m, code);
            var alert = m.Find("Alert").GetElement<MessagePanel>()!;
            Assert.Equal(("Failed", text, Tone.Error), (alert.Title.Text!.Value, alert.Message.Text!.Value, alert.Tone));
            Assert.False(m.Menu.Views.loader.Visible);
            alert.Close();
        }
        // No refusal may leave a trace: the reward key is still absent and the box stays open for
        // another try.
        Assert.False(m.T.Preferences.HasKey(PreferenceKeys.FirstRecharge));
        Assert.True(m.Find("RedeemBox").Active);
    }

    [Fact]
    public async Task The_backend_refuses_a_later_players_code_that_reaches_it_and_the_player_reads_wrong_code()
    {
        await using var p = await ThreePlayersAsync();
        var newerCode = CodeOf(p, p.Newer);
        using var m = MenuOf(p);

        // Past the client's own check, straight to the redeem request.
        m.Menu.StartRoutine(m.Menu.refer_redeem(newerCode));
        m.T.RunUntil(() => m.Find("Alert").Active, "the message");

        Assert.Equal("wrong code", m.Find("Alert").GetElement<MessagePanel>()!.Message.Text!.Value);
        // Only a successful redemption stores this key, as the test with the older player's code
        // shows.
        Assert.False(m.T.Preferences.HasKey(PreferenceKeys.FirstRegistration));
    }

    [Fact]
    public async Task An_older_players_code_is_redeemed_once_the_rewards_fall_due_and_the_referrer_is_found_at_the_next_load()
    {
        await using var p = await ThreePlayersAsync();
        var olderCode = CodeOf(p, p.Older);
        using var m = MenuOf(p);
        // Cleared because the instance is static and the wait below takes any non-empty value as a
        // finished lookup.
        GameManager.Instance.joinerid = "";

        Redeem(m, olderCode);
        var alert = m.Find("Alert").GetElement<MessagePanel>()!;
        Assert.Equal(("Sucess", "Code Redeemed", Tone.Success), (alert.Title.Text!.Value, alert.Message.Text!.Value, alert.Tone));
        Assert.Equal((PreferenceKeys.Yes, PreferenceKeys.Yes), (m.T.Preferences.GetString(PreferenceKeys.FirstRecharge), m.T.Preferences.GetString(PreferenceKeys.FirstRegistration)));

        // The chain runs again: the details now name the redeemed code, the box goes and the referrer is looked up.
        m.T.RunUntil(() => m.Menu.DetailsLoads == 2 && GameManager.Instance.joinerid.Length > 0, "the referrer lookup");
        Assert.Equal(p.Older.Id, GameManager.Instance.joinerid);
        Assert.Equal(olderCode, GameManager.Instance.joincode);
        Assert.False(m.Find("RedeemBox").Active);
    }

    [Fact]
    public async Task Share_copies_the_share_text_with_the_code_as_shown_and_says_copied()
    {
        await using var p = await ThreePlayersAsync();
        using var m = MenuOf(p);
        // Keeps the backend settings already in use and replaces only the link options. The menu
        // is open by now, so the share text must read the download page at the click.
        GameManager.Instance.ApplySettings(new ClientSettings { Backend = GameManager.Instance.Settings.Backend, App = new AppLinkOptions { DownloadPage = "https://example.test/get" } });
        var code = m.Text(ReferPage.OwnCode);

        m.Click(ReferPage.ShareButton);

        Assert.Equal(["Hey Play with me on Ludo Tavrel\nDownload Ludo Tavrel at https://example.test/get and win money by playing your childhood game. Apply my referral code " + code + " to get extra coins"], m.Device.Shared);
        Assert.Equal("Copied", m.Text("MenuToast"));
    }
}
