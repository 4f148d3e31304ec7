/*
 * Opens the menu, walks through its home and four pages, and inspects the layout of each with
 * approximate text measuring. Check gathers problems under the name of the state, so one run
 * reports the faults of all pages together instead of stopping at the first.
 */
using Ludo.Client.Tests.Common;
using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Layout;

namespace Ludo.Client.Tests.Account;

/// <summary>The menu's home and pages laid out at three window sizes in both languages, filled with a player's figures.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class HubLayoutTests
{
    [Theory]
    [MemberData(nameof(LayoutChecks.Sizes), MemberType = typeof(LayoutChecks))]
    public void Every_page_of_the_menu_holds_without_overlaps_cut_text_or_labels_off_the_window(int width, int height, string lang)
    {
        // The replies hold long names, large amounts and several rows, because empty pages would
        // hide text that is cut or overlaps.
        using var m = new MenuFixture()
            .On("/api/wallet/withdraw/request", Reply.Json("""{"status":"Success","data":[{"status":"4","amt_withdraw":"5000","transcation_number":"PAYTM-2031-0001","created_at":"2031-03-01 14:05:00"},{"status":"1","amt_withdraw":"30","created_at":"2031-03-02 09:07:00"}]}"""))
            .On("/api/wallet/history", Reply.Json("""{"data":[{"notes":"debited for Evening Cup registration","amount":"150","type":"debit","wallet_type":"play_balance","created_at":"2031-03-01 11:00:00"},{"notes":"coupon cash-back","amount":"20","type":"credit","wallet_type":"bonus_balance","created_at":"2031-03-01 13:00:00"}]}"""))
            .On("/api/players/details", Reply.Json("""{"players":{"banned":"1","no_of_loose":"104","no_of_total_win":"1234","join_code":"","first_name":"Asha Raghunathan","refer_code":"ASHA2031"},"wallet":{"current_amount":"12345.5"},"bonus_wallet":{"current_amount":"20"},"mobile":"9876543210","bot":{"boat_complexity":"3","boat_status":"1"},"App":{"version_control":"2.0","app_link":"x"}}"""));
        // Language and window size are set before Open, so the menu is built with them from the
        // start.
        m.T.Preferences.SetString(PreferenceKeys.Lang, lang);
        m.T.Host.SetViewport(width, height);
        m.Open();
        // The figures come from the details reply; inspecting earlier would measure pages without
        // them.
        m.T.RunUntil(() => m.Menu.DetailsLoads == 1, "the details");
        var problems = new List<string>();
        void Check(string state)
        {
            // Runs a few frames before measuring, so that the effects of the last click are laid
            // out.
            for (var i = 0; i < 3; i++) m.T.Host.RunFrame();
            problems.AddRange(LayoutInspector.FindProblems(m.T.Host.Root, ApproximateTextMeasurer.Instance).Select(p => $"{state}: {p}"));
        }

        Check("home");
        foreach (var (button, page) in new[] { (MenuScreen.WalletButton, MenuScreen.WalletPageName), (MenuScreen.ProfileButton, MenuScreen.ProfilePageName), (MenuScreen.SettingsButton, MenuScreen.SettingsPageName), (MenuScreen.ReferButton, MenuScreen.ReferPageName) })
        {
            m.Click(button);
            Check(page);
            // Returns to the home page, from which the next button is clicked; back buttons are
            // named after their page.
            m.Click(page + "Back");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
