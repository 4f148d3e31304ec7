/*
 * Runs the client host on a manual clock with in-memory preferences and looks for layout problems
 * in the wallet pop-ups. The test loads the menu and puts each pop-up into a crowded state, and
 * the local Check lets time run before collecting problems from LayoutInspector and LayoutChecks.
 * The language is stored before the host is created, and problems are gathered across states so
 * that one failure lists them all.
 */
using Ludo.Client.Tests.Common;
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Tests.Rooms;
using Ludo.Client.Wallet;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The wallet's pop-ups in their fullest states, at three window sizes and in both languages.</summary>
[Collection(SessionCollection.Name)]
public sealed class WalletLayoutTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly InMemoryPreferences _preferences = new();

    public void Dispose()
    {
        // Both views are reached through static members, which outlive the host local to the test;
        // the null-conditional calls cover a run that made none.
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
    }

    [Theory]
    [MemberData(nameof(LayoutChecks.Sizes), MemberType = typeof(LayoutChecks))]
    public void The_pop_ups_hold_without_overlaps_cut_text_or_labels_off_the_window(int width, int height, string lang)
    {
        _preferences.SetString(PreferenceKeys.Lang, lang);
        var host = ClientApp.CreateHost(_clock, _preferences, NullLoggerFactory.Instance, new ConfigurationBuilder().Build(), new ClientServices { RandomSeed = 3 });
        host.SetViewport(width, height);
        host.Screens.Load("menu");
        host.RunFor(_clock, 0.2);
        var root = host.Screens.CurrentRoot!;
        var problems = new List<string>();
        void Check(string state)
        {
            // Time must pass before measuring, so that the state just set has been laid out.
            host.RunFor(_clock, 0.1);
            problems.AddRange(LayoutInspector.FindProblems(host.Root, ApproximateTextMeasurer.Instance).Select(p => $"{state}: {p}"));
            problems.AddRange(LayoutChecks.OffWindow(host).Select(path => $"{state}: off the window: {path}"));
        }

        var add = WalletFlows.OpenAddMoney(root);
        add.amount.Value = "100";
        add.apply_coupon("offer"); // refused: the alert, the tier line and all eight buttons
        add.waiting.SetActive(true);
        Check("coupon refused, waiting for payment");
        add.amount.Value = "100000";
        add.apply_coupon("upi_offer"); // the longest tier line, the chip
        Check("coupon applied, waiting for payment");
        add.Close();

        var withdraw = WalletFlows.OpenWithdraw(root, WithdrawMethod.Bank);
        Check("bank");
        // Reopens the same panel for the other method without closing it, so the switch from bank
        // to Paytm is covered as well.
        withdraw.Open(WithdrawMethod.Paytm);
        Check("paytm");
        WalletFlows.OverlayOn(root).ShowMessage(Tone.Success, Withdraw.RequestedTitle, "");
        Check("requested");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
