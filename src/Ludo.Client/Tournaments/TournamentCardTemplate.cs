/*
 * Builds the one hidden card from which a list makes its copies, and finds the named views in a
 * copy. CardViews holds the names both sides depend on: Build gives them to the views, and Of
 * searches for the same names and throws when one is gone. Texts such as name, prize and fee start
 * empty, because the code that owns a copy fills them through its CardViews.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Tournaments;

/// <summary>The views of one card, found by name in a copy of the template.</summary>
public sealed record CardViews(View Root, View Name, View Prize, View EntryFee, View Joined, View Timer, View BonusHint, View Register, View PrizeButton)
{
    public const string NameText = "TournamentName";
    public const string PrizeText = "PrizeAmount";
    public const string EntryFeeText = "EntryFee";
    public const string JoinedText = "Joined";
    public const string TimerText = "Timer";
    public const string BonusHintText = "BonusHint";
    public const string RegisterButton = "Register";
    public const string PrizesButton = "Prizes";

    /// <summary>
    /// Searches once, so holders of the record need no lookups later; a card lacking a name fails
    /// here instead of at some later use.
    /// </summary>
    public static CardViews Of(View card) => new(card, Find(card, NameText), Find(card, PrizeText), Find(card, EntryFeeText), Find(card, JoinedText),
        Find(card, TimerText), Find(card, BonusHintText), Find(card, RegisterButton), Find(card, PrizesButton));

    private static View Find(View card, string name) => card.FindDescendant(name) ?? throw new InvalidOperationException("The card template has no " + name);
}

/// <summary>
/// The card template: name, prize and entry fee on the left, the countdown with the joined count and the bonus hint in
/// the middle, the register and prize-table buttons on the right. Hidden; the list shows copies of it.
/// </summary>
public static class TournamentCardTemplate
{
    public const string ViewName = "TournamentBox";

    public static View Build(Theme theme)
    {
        var card = Styles.Panel(theme, ViewName, Palette.Panel);
        // The two equal weights split what the auto column leaves, so the about and clock columns
        // get the same width and the buttons only what they need.
        card.Container = new GridContainer
        {
            Columns = [SizeRule.Fill(2), SizeRule.Fill(2), SizeRule.Auto],
            ColumnSpacing = theme.Spacing.Large,
            Padding = new Thickness(theme.Spacing.Large, theme.Spacing.Medium),
        };
        card.Sizing.Width = SizeRule.Fill();
        card.Sizing.Height = SizeRule.Auto;

        var about = card.AddChild(Layouts.Column("About", theme.Spacing.Tiny, cross: Align.Start));
        about.Sizing.Column = 0;
        about.Sizing.VerticalAlign = Align.Center;
        about.AddChild(Styles.Text(theme, CardViews.NameText, "", TextStyle.Title, bold: true, align: TextAlign.Left));
        var prizeRow = about.AddChild(Layouts.Row("PrizeRow", theme.Spacing.Small));
        // PrizeLabel, EntryLabel and StartsIn are looked up again by these names in
        // tournamentcontroller.Awake, which translates them in each copy. A rename on one side
        // only leaves the copy's label untranslated, as a missing name is skipped there.
        prizeRow.AddChild(Ui.Translated(Styles.Text(theme, "PrizeLabel", "", TextStyle.Caption, Palette.TextMuted), Key("tournament.prize_pool")));
        prizeRow.AddChild(Styles.Text(theme, CardViews.PrizeText, "", TextStyle.Title, Palette.Accent, bold: true));
        var feeRow = about.AddChild(Layouts.Row("FeeRow", theme.Spacing.Small));
        feeRow.AddChild(Ui.Translated(Styles.Text(theme, "EntryLabel", "", TextStyle.Caption, Palette.TextMuted), Key("tournament.entry_fee")));
        feeRow.AddChild(Styles.Text(theme, CardViews.EntryFeeText, "", TextStyle.Body, bold: true));

        var clock = card.AddChild(Layouts.Column("Clock", theme.Spacing.Tiny, cross: Align.Center));
        clock.Sizing.Column = 1;
        clock.Sizing.VerticalAlign = Align.Center;
        clock.AddChild(Ui.Translated(Styles.Text(theme, "StartsIn", "", TextStyle.Caption, Palette.TextMuted), Key("tournament.starts_in")));
        // The placeholder equals the card's starting rem_time of 30 seconds; Countdown overwrites
        // it as soon as it runs.
        var timer = clock.AddChild(Styles.Text(theme, CardViews.TimerText, "00:00:30", TextStyle.Title, bold: true));
        timer.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 6);
        clock.AddChild(Styles.Text(theme, CardViews.JoinedText, "", TextStyle.Body, Palette.Success));
        clock.AddChild(Styles.Text(theme, CardViews.BonusHintText, "", TextStyle.Caption, Palette.TextMuted));

        var actions = card.AddChild(Layouts.Column("Actions", theme.Spacing.Small, cross: Align.Stretch));
        actions.Sizing.Column = 2;
        actions.Sizing.VerticalAlign = Align.Center;
        // No label here: SetRegisterLabel chooses free, joined or the fee. The minimum width below
        // keeps the button from shrinking when a short label is set.
        var register = actions.Add(new TextButton(theme, CardViews.RegisterButton, ""));
        register.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 6);
        var prizes = actions.Add(new TextButton(theme, CardViews.PrizesButton, "", kind: ButtonKind.Secondary, small: true));
        Ui.Translated(prizes.Root, Key("tournament.prizes"));

        // Keeps the template itself off the screen while it serves as the source of copies.
        card.SetActive(false);
        return card;
    }
}
