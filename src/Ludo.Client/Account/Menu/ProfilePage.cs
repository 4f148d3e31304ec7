/*
 * Builds the profile as a column of sections, an identity row and then a grid of four figures, all
 * in the constructor. Both sections go through AddSection, the same method a caller uses to append
 * more, so the order of calls is the order on the page. The constructor sets only starting
 * content; the get-only properties hand out the views to be filled with the player's data.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The player's profile: photo, name, e-mail and mobile number, matches won, lost and played, and the total balance.
/// Its sections stack in one column; <see cref="AddSection"/> appends another.
/// </summary>
public sealed class ProfilePage : Composite
{
    public ProfilePage(Theme theme, string name) : base(theme, name)
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch };
        var who = AddSection(Layouts.Row("Identity", theme.Spacing.Large));
        // One size serves both width and height, so the circle stays round.
        var size = theme.Spacing.Huge * 3;
        profile_avatar = who.AddChild(new View("ProfileAvatar")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.PanelLight },
            Image = new ImageContent { Picture = Picture.Named(PictureNames.Avatar(0)), Circular = true, PreserveAspect = true },
            Sizing = new Sizing { Width = SizeRule.Fixed(size), Height = SizeRule.Fixed(size) },
        });
        var lines = who.AddChild(Layouts.Column("Lines", theme.Spacing.Tiny, cross: Align.Start));
        // The lines take the width that the fixed-size avatar leaves in the row.
        lines.Sizing.Width = SizeRule.Fill();
        PlayerName = lines.AddChild(Styles.Text(theme, "ProfileName", "", TextStyle.Title, align: TextAlign.Left));
        playeremail = lines.AddChild(Styles.Text(theme, "ProfileEmail", "", TextStyle.Caption, Palette.TextMuted, align: TextAlign.Left));
        mobile = lines.AddChild(Styles.Text(theme, "ProfileMobile", "", TextStyle.Caption, Palette.TextMuted, align: TextAlign.Left));

        // One equal column for each Stat call below, whose last argument is the zero-based column.
        // A fifth figure needs a fifth SizeRule here too.
        var stats = AddSection(Layouts.Grid("Stats", [SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill(), SizeRule.Fill()], spacing: theme.Spacing.Medium));
        t_win = Stat(stats, "Won", Key("profile.won"), 0);
        t_loss = Stat(stats, "Lost", Key("profile.lost"), 1);
        totalmatch = Stat(stats, "Played", Key("profile.played"), 2);
        profile_wallet = Stat(stats, "ProfileBalance", Key("profile.balance"), 3);
    }

    public View profile_avatar { get; }
    public View PlayerName { get; }
    public View playeremail { get; }
    public View mobile { get; }
    public View t_win { get; }
    public View t_loss { get; }
    public View totalmatch { get; }
    public View profile_wallet { get; }

    /// <summary>Appends a section under the others.</summary>
    public View AddSection(View section)
    {
        // Returns the view it was given, so a caller can append a section and go on filling it in
        // one expression.
        Root.AddChild(section);
        return section;
    }

    /// <summary>
    /// Makes one boxed figure and returns the value view rather than the box, so the caller can
    /// write the number directly. The caption is set from its key through ClientText, while the
    /// value is plain text that starts at "0".
    /// </summary>
    private View Stat(View grid, string name, TextKey caption, int column)
    {
        var box = grid.AddChild(Layouts.Column(name + "Stat", Theme.Spacing.Tiny, new Thickness(Theme.Spacing.Small), cross: Align.Center));
        box.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = Theme.Radius.Small };
        box.Sizing.Column = column;
        var label = box.AddChild(Styles.Text(Theme, name + "Caption", "", TextStyle.Caption, Palette.TextMuted));
        ClientText.Set(label, caption);
        return box.AddChild(Styles.Text(Theme, name, "0", TextStyle.Display, Palette.Accent));
    }
}
