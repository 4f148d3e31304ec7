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
        Root.BlocksPointer = true;
        Root.Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep };
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Large, theme.Spacing.Medium) };
        var bar = Root.AddChild(Layouts.Grid("Bar", [SizeRule.Fill(), SizeRule.Auto, SizeRule.Fill()]));
        Back = new TextButton(theme, name + "Back", "", kind: ButtonKind.Secondary, small: true);
        ClientText.Set(Back.Root, TextKey.Key("common.back"));
        Back.Sizing.Column = 0;
        Back.Sizing.HorizontalAlign = Align.Start;
        bar.AddChild(Back.Root);
        var heading = bar.AddChild(Styles.Text(theme, "Title", "", TextStyle.Title, Palette.Accent));
        ClientText.Set(heading, title);
        heading.Sizing.Column = 1;
        heading.Sizing.VerticalAlign = Align.Center;
        var panel = Root.AddChild(Styles.Panel(theme, "Panel"));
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
