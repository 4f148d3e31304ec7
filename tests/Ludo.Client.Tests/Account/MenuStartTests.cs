/*
 * Checks what the menu stores when it starts, and where its mode and wallet buttons lead. Each
 * test builds its own MenuFixture, adjusts the stored preferences if it needs to, calls Open to
 * load the screen, then clicks views or calls a manager and reads back preferences, page
 * visibility or the current screen. The chosen mode lives in the static TempGameManager.instance,
 * which the fixture creates anew, and the shared xUnit collection keeps these classes from running
 * in parallel over such static state.
 */
using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Tests.Backend;

namespace Ludo.Client.Tests.Account;

/// <summary>What the menu does as it starts, and its mode buttons.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class MenuStartTests
{
    [Fact]
    public void The_first_menu_start_stores_vibration_on_and_English_once_and_later_starts_keep_the_players_choices()
    {
        using var m = new MenuFixture();
        // The fixture stores FirstTime as Yes, so without this deletion the menu would count as
        // already started and store no defaults.
        m.T.Preferences.DeleteKey(PreferenceKeys.FirstTime);
        m.Open();
        Assert.Equal((PreferenceKeys.On, PreferenceKeys.English, PreferenceKeys.Yes),
            (m.T.Preferences.GetString(PreferenceKeys.Vibrate), m.T.Preferences.GetString(PreferenceKeys.Lang), m.T.Preferences.GetString(PreferenceKeys.FirstTime)));

        m.T.Preferences.SetString(PreferenceKeys.Vibrate, PreferenceKeys.Off);
        m.T.Preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.Hindi);
        // The second Open loads the menu again over the same preferences. FirstTime is Yes by now,
        // so Off and Hindi must survive.
        m.Open();
        Assert.Equal((PreferenceKeys.Off, PreferenceKeys.Hindi), (m.T.Preferences.GetString(PreferenceKeys.Vibrate), m.T.Preferences.GetString(PreferenceKeys.Lang)));
    }

    [Fact]
    public void A_language_stored_before_the_first_menu_start_is_kept()
    {
        using var m = new MenuFixture();
        m.T.Preferences.DeleteKey(PreferenceKeys.FirstTime);
        // Stored before Open, so the first start finds a language already there. It has to fill in
        // only the missing vibration value and leave Hindi alone, which the translated wallet
        // label confirms on screen.
        m.T.Preferences.SetString(PreferenceKeys.Lang, PreferenceKeys.Hindi);
        m.Open();
        m.T.Host.RunFrame();

        Assert.Equal((PreferenceKeys.Hindi, PreferenceKeys.On), (m.T.Preferences.GetString(PreferenceKeys.Lang), m.T.Preferences.GetString(PreferenceKeys.Vibrate)));
        Assert.Equal("वॉलेट", m.Text(MenuScreen.WalletButton));
    }

    [Theory]
    [InlineData("Classic", SelectedGameMode.Classic)]
    [InlineData("raid", SelectedGameMode.Raid)]
    [InlineData("TERMINATE", SelectedGameMode.Terminate)]
    [InlineData("offline", SelectedGameMode.Offline)]
    [InlineData("TeamBattle", SelectedGameMode.Raid)]
    [InlineData("", SelectedGameMode.Raid)]
    public void A_mode_button_chooses_its_mode_by_name_whatever_the_case_and_any_other_name_changes_nothing(string name, SelectedGameMode chosen)
    {
        using var m = new MenuFixture();
        m.Open();
        // Raid is set beforehand so that an unmatched name has a known mode to leave in place:
        // "TeamBattle" and the empty name must both still read Raid, while "TERMINATE" must move
        // it to Terminate.
        TempGameManager.instance!.selectedGameMode = SelectedGameMode.Raid;

        m.T.Host.Screens.CurrentRoot!.GetElementInChildren<ModeSelectionManager>()!.OnClick_ModeButton(name);

        Assert.Equal(chosen, TempGameManager.instance.selectedGameMode);
    }

    /// <summary>
    /// Both local modes choose Offline and both online ones Classic, so the mode alone can't tell
    /// the tabs apart; the page name does that.
    /// </summary>
    [Theory]
    [InlineData(MenuScreen.ModeVsComputer, "VsCpuPage", SelectedGameMode.Offline)]
    [InlineData(MenuScreen.ModePassAndPlay, "VsPlayersPage", SelectedGameMode.Offline)]
    [InlineData(MenuScreen.ModeQuickMatch, "OnlinePage", SelectedGameMode.Classic)]
    [InlineData(MenuScreen.ModePrivateRoom, "PrivatePage", SelectedGameMode.Classic)]
    public void Each_mode_opens_the_play_page_on_its_tab(string mode, string page, SelectedGameMode chosen)
    {
        using var m = new MenuFixture();
        m.Open();

        m.Click(mode);
        m.T.Host.RunFrame();

        Assert.True(m.Find(page).ActiveInHierarchy);
        Assert.Equal(chosen, TempGameManager.instance!.selectedGameMode);
        m.Click(Ludo.Client.Rooms.StartScreen.PlayPage.BackButton);
        Assert.False(m.Find(Ludo.Client.Rooms.StartScreen.PlayPage.PageName).ActiveInHierarchy);
    }

    [Fact]
    public void Tournaments_and_the_wallet_flows_say_coming_soon_until_they_are_provided()
    {
        using var m = new MenuFixture();
        m.Open();

        m.Click(MenuScreen.ModeTournaments);
        Assert.Equal("Coming soon", m.Text("MenuToast"));
        // Registering a screen under the tournaments name is all that changes between the two
        // clicks, so the button must look for the screen when clicked and not when the menu is
        // built.
        m.T.Host.Screens.Register(new Engine.Screens.DelegateScreen(MenuScreen.TournamentsScreen, (_, _) => { }));
        m.Click(MenuScreen.ModeTournaments);
        m.T.Host.RunFrame();
        Assert.Equal(MenuScreen.TournamentsScreen, m.T.Host.Screens.CurrentName);
    }

    [Fact]
    public void Add_money_and_withdraw_open_the_wallet_flows_on_the_menu_or_the_registered_ones()
    {
        using var m = new MenuFixture();
        m.Open();
        m.Click(MenuScreen.WalletButton);
        m.Click(Ludo.Client.Wallet.WalletPage.AddMoneyButton);
        var addMoney = m.T.Host.Screens.CurrentRoot!.GetElementInChildren<Ludo.Client.Wallet.AddMoney>()!;
        Assert.True(addMoney.IsOpen);
        addMoney.Close();

        var flows = new RecordingFlows();
        // The service is added after the menu has opened and its own add-money page has been used.
        // The same button must now go to the service, so it is looked up at each click.
        m.T.Host.AddService<Ludo.Client.Wallet.IWalletFlows>(flows);
        m.Click(Ludo.Client.Wallet.WalletPage.AddMoneyButton);
        m.Click(Ludo.Client.Wallet.WalletPage.WithdrawButton);
        Assert.Equal([("add", m.T.Host.Screens.CurrentRoot), ("withdraw", m.T.Host.Screens.CurrentRoot)], flows.Opened);
    }

    /// <summary>
    /// Keeps the root passed with each call, so the test can check the order of the calls and that
    /// both received the current menu root.
    /// </summary>
    private sealed class RecordingFlows : Ludo.Client.Wallet.IWalletFlows
    {
        public List<(string, Engine.Views.View?)> Opened { get; } = new();
        public void OpenAddMoney(Engine.Views.View menuRoot) => Opened.Add(("add", menuRoot));
        public void OpenWithdraw(Engine.Views.View menuRoot) => Opened.Add(("withdraw", menuRoot));
    }
}
