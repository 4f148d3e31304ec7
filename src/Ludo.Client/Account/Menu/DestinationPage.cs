using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// A page of the menu over the whole window: an opaque background, a bar with Back and the page's title, and a
/// <see cref="Body"/> column for its content. Back and Escape close it, back to the menu's home.
/// </summary>
public sealed class DestinationPage : Composite, IFocusScope
{
    public DestinationPage(Theme theme, string name, TextKey title) : base(theme, name)
    {
        Root.StretchToParent = true;
        Root.Container = new FrameContainer();
        // An opaque backdrop over the whole window (the column inside keeps its padding), so nothing of the menu shows.
        var backdrop = Root.AddChild(Styles.Dimmer(theme, "Backdrop"));
        // A rounded rectangle of radius 0: drawn like every shape in order, where a full-window rectangle would be a clear
        // of the screen that shapes queued before it can outlast.
        backdrop.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = 0 };
        var column = Root.AddChild(Layouts.Column("Column", theme.Spacing.Medium, new Thickness(theme.Spacing.Large, theme.Spacing.Medium)));
        column.Sized(SizeRule.Fill(), SizeRule.Fill());
        var bar = column.AddChild(Layouts.Grid("Bar", [SizeRule.Fill(), SizeRule.Auto, SizeRule.Fill()]));
        Back = new TextButton(theme, name + "Back", "", kind: ButtonKind.Secondary, small: true);
        ClientText.Set(Back.Root, TextKey.Key("common.back"));
        Back.Sizing.Column = 0;
        Back.Sizing.HorizontalAlign = Align.Start;
        bar.AddChild(Back.Root);
        var heading = bar.AddChild(Styles.Text(theme, "Title", "", TextStyle.Title, Palette.Accent));
        ClientText.Set(heading, title);
        heading.Sizing.Column = 1;
        heading.Sizing.VerticalAlign = Align.Center;
        var panel = column.AddChild(Styles.Panel(theme, "Panel"));
        panel.Sizing.Height = SizeRule.Fill();
        panel.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 30);
        panel.Sizing.HorizontalAlign = Align.Center;
        panel.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Large) };
        Body = panel;
        Subscribe(Back.Root.Button!, Close);
        Root.SetActive(false);
    }

    public TextButton Back { get; }

    /// <summary>The page's content, a column.</summary>
    public View Body { get; }

    public event Action? Closed;

    public void Open()
    {
        Root.SetActive(true);
        Opened?.Invoke();
    }

    public event Action? Opened;

    public void Close()
    {
        if (!Root.Active) return;
        Root.SetActive(false);
        Closed?.Invoke();
    }
}
