using Ludo.Engine.Views;

namespace Ludo.Engine.Layout;

/// <summary>Views that are only containers, for short layout definitions.</summary>
public static class Layouts
{
    /// <summary>Children top to bottom, as wide as the column unless they say otherwise.</summary>
    public static View Column(string name, float spacing = 0, Thickness? padding = null, Align cross = Align.Stretch, Align main = Align.Start) =>
        new(name) { Container = new FlowContainer { Axis = Axis.Vertical, Spacing = spacing, Padding = padding ?? Thickness.Zero, CrossAlign = cross, MainAlign = main } };

    /// <summary>Children left to right, centred on the row's height unless they say otherwise.</summary>
    public static View Row(string name, float spacing = 0, Thickness? padding = null, Align cross = Align.Center, Align main = Align.Start) =>
        new(name) { Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = spacing, Padding = padding ?? Thickness.Zero, CrossAlign = cross, MainAlign = main } };

    /// <summary>A view that takes its parent's whole size and frames its children (a screen's root).</summary>
    public static View Screen(string name, Thickness? padding = null) =>
        new(name) { StretchToParent = true, Container = new FrameContainer { Padding = padding ?? Thickness.Zero } };

    public static View Frame(string name, Thickness? padding = null) =>
        new(name) { Container = new FrameContainer { Padding = padding ?? Thickness.Zero } };

    public static View Grid(string name, IEnumerable<SizeRule> columns, IEnumerable<SizeRule>? rows = null, float spacing = 0) =>
        new(name) { Container = new GridContainer { Columns = [.. columns], Rows = [.. rows ?? []], ColumnSpacing = spacing, RowSpacing = spacing } };

    /// <summary>Sets both size rules and answers the view, for use inside a tree.</summary>
    public static View Sized(this View view, SizeRule width, SizeRule height)
    {
        view.Sizing.Width = width;
        view.Sizing.Height = height;
        return view;
    }
}
