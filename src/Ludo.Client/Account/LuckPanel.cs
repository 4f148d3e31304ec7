using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Match.Records;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account;

/// <summary>
/// "Your dice": how often each face came up in the player's own rolls over the last online matches, beside the share a
/// fair die gives (one in six), counted only from match logs whose dice were verified. A profile page appends it to its
/// vertical flow: <c>page.Add(new LuckPanel(theme))</c>; it reads the host's <see cref="IMatchArchive"/> whenever it is
/// shown, for the signed-in player.
/// </summary>
public sealed class LuckPanel : Composite
{
    public const string ViewName = "LuckPanel";
    public const int LastMatches = 20;

    private readonly View _summary;
    private readonly List<(View Bar, View Fill, View Share)> _rows = new();
    private readonly float _barHeight;

    public LuckPanel(Theme theme) : base(theme, ViewName)
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Small, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Large, theme.Spacing.Medium) };
        Root.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, CornerRadius = theme.Radius.Small };
        Root.AddChild(MenuPage.Text(theme, "LuckTitle", Key("luck.title"), TextStyle.Title, Palette.Accent));
        _summary = Root.AddChild(MenuPage.Text(theme, "LuckSummary", Key("luck.none"), TextStyle.Caption, Palette.TextMuted, wrap: true));
        var header = Root.AddChild(Layouts.Grid("LuckHeader", Columns(theme), spacing: theme.Spacing.Small));
        header.AddChild(MenuPage.Text(theme, "FaceHeader", Key("luck.face"), TextStyle.Caption, Palette.TextMuted));
        header.AddChild(MenuPage.Text(theme, "BarHeader", Key("luck.share"), TextStyle.Caption, Palette.TextMuted));
        header.AddChild(MenuPage.Text(theme, "ShareHeader", Key("luck.yours"), TextStyle.Caption, Palette.TextMuted));
        header.AddChild(MenuPage.Text(theme, "ExpectedHeader", Key("luck.expected"), TextStyle.Caption, Palette.TextMuted));
        _barHeight = theme.Spacing.Large;
        for (var face = 1; face <= 6; face++)
        {
            var row = Root.AddChild(Layouts.Grid("LuckRow" + face, Columns(theme), spacing: theme.Spacing.Small));
            row.AddChild(Styles.Text(theme, "Face" + face, face.ToString(CultureInfo.InvariantCulture), TextStyle.Body, Palette.TextPrimary));
            // The track is the whole column; the fill shows this face's share, with the fair share marked on it.
            var bar = row.AddChild(new View("Bar" + face)
            {
                Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = _barHeight / 2 },
                Sizing = new Sizing { Width = SizeRule.Fill(), Height = SizeRule.Fixed(_barHeight), VerticalAlign = Align.Center },
                Container = new FlowContainer { Axis = Axis.Horizontal },
            });
            var fill = bar.AddChild(new View("Fill" + face)
            {
                Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Seat(face % 4), CornerRadius = _barHeight / 2 },
                Sizing = new Sizing { Width = SizeRule.Fixed(0), Height = SizeRule.Fixed(_barHeight) },
            });
            var share = row.AddChild(Styles.Text(theme, "Share" + face, "–", TextStyle.Body, Palette.TextPrimary));
            row.AddChild(Styles.Text(theme, "Expected" + face, Percent(RollTally.ExpectedShare), TextStyle.Body, Palette.TextMuted));
            _rows.Add((bar, fill, share));
        }
    }

    /// <summary>What the panel shows now.</summary>
    public RollTally Tally { get; private set; } = new(0, new int[6]);

    protected override void OnEnable()
    {
        if (HasHost && Host.FindService<IMatchArchive>() is { } archive)
            Show(RollTally.Of(archive.Recent(LastMatches * 3), GameManager.Instance.MyPlayerId, LastMatches));
    }

    public void Show(RollTally tally)
    {
        Tally = tally;
        ClientText.Set(_summary, tally.Rolls == 0 ? Key("luck.none") : Key("luck.summary", tally.Rolls, tally.Matches));
        for (var face = 1; face <= 6; face++) _rows[face - 1].Share.Text!.Value = tally.Rolls == 0 ? "–" : Percent(tally.Share(face));
    }

    protected override void Update()
    {
        // Bars follow the track's laid-out width: a share of one third fills the track.
        for (var face = 1; face <= 6; face++)
        {
            var (bar, fill, _) = _rows[face - 1];
            var width = MathF.Round(bar.Size.X * (float)Math.Min(1, Tally.Share(face) * 3));
            if (fill.Sizing.Width == SizeRule.Fixed(width)) continue;
            fill.Sizing.Width = SizeRule.Fixed(width);
            bar.InvalidateLayout();
        }
    }

    private static SizeRule[] Columns(Theme theme) => [SizeRule.Fixed(theme.Spacing.Huge * 2), SizeRule.Fill(), SizeRule.Fixed(theme.Spacing.Huge * 4), SizeRule.Fixed(theme.Spacing.Huge * 4)];

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
}
