using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>
/// A clipped viewport over a vertical list: rows go under <see cref="Content"/> in sibling order
/// (the first sibling is the top row), and the wheel, a drag or the scrollbar's thumb show the rest.
/// </summary>
public sealed class ScrollList : Composite
{
    public ScrollList(Theme theme, string name, float? spacing = null) : base(theme, name)
    {
        Root.ClipChildren = true;
        Root.Scroll = new ScrollBehaviour();
        Root.Container = new ScrollContainer { ScrollbarWidth = theme.Controls.ScrollbarWidth };
        Content = Root.AddChild(new View("Content") { Container = new FlowContainer { Axis = Axis.Vertical, Spacing = spacing ?? theme.Spacing.Small, CrossAlign = Align.Stretch } });
        Thumb = Root.AddChild(new View(ScrollContainer.ThumbName)
        {
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = theme.Palette.TextMuted, CornerRadius = theme.Controls.ScrollbarWidth / 2 },
        });
    }

    public View Content { get; }
    public View Thumb { get; }
    public ScrollBehaviour Scroll => Root.Scroll!;

    /// <summary>A shown copy of <paramref name="template"/> at the end (or the top) of the list.</summary>
    public View AddRow(View template, bool atTop = false)
    {
        var row = template.Clone();
        row.SetActive(true);
        Content.AddChild(row);
        if (atTop) row.SetAsFirstSibling();
        return row;
    }
}
