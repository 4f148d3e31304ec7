/*
 * Keeps tabs and pages as pairs in one list, where a pair's position is the index used throughout.
 * A click on a tab runs Select, which switches the pages' activity, has Mark recolour the tabs and
 * then raises SelectionChanged.
 */
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>
/// A row of tabs above a page area: one page is shown at a time and its tab is marked. Pages are
/// any views; each fills the page area.
/// </summary>
public sealed class TabView : Composite
{
    private readonly List<(TextButton Tab, View Page)> _tabs = new();

    public TabView(Theme theme, string name) : base(theme, name)
    {
        Root.Container = FlowContainer.Vertical(theme.Spacing.Medium);
        Root.Container.Padding = Thickness.Zero;
        ((FlowContainer)Root.Container).CrossAlign = Align.Stretch;
        Bar = Root.AddChild(new View("Tabs") { Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = theme.Spacing.Small, MainAlign = Align.Center } });
        Bar.Sizing.Height = SizeRule.Fixed(theme.Controls.TabHeight);
        Pages = Root.AddChild(new View("Pages") { Container = new FrameContainer() });
        Pages.Sizing.Height = SizeRule.Fill();
    }

    public View Bar { get; }
    public View Pages { get; }

    public int Selected { get; private set; } = -1;
    public int Count => _tabs.Count;

    public event Action<int>? SelectionChanged;

    /// <summary>Adds a tab named <paramref name="tabName"/> that shows <paramref name="page"/>; the first tab added is selected.</summary>
    public TextButton AddTab(string tabName, string title, View page)
    {
        // Taken before the pair is added, so the third tab captures 2; it stays right because
        // pairs are only ever appended.
        var index = _tabs.Count;
        var tab = new TextButton(Theme, tabName, title, () => Select(index), ButtonKind.Secondary);
        tab.Sizing.Height = SizeRule.Fill();
        Bar.AddChild(tab.Root);
        page.Sizing.Width = SizeRule.Fill();
        page.Sizing.Height = SizeRule.Fill();
        Pages.AddChild(page);
        _tabs.Add((tab, page));
        page.SetActive(false);
        // The first tab goes through Select, so SelectionChanged fires with 0 before AddTab
        // returns; later tabs only need their colours. The pair must already be in the list, or
        // Select would ignore the index.
        if (Selected < 0) Select(0);
        else Mark();
        return tab;
    }

    public View Page(int index) => _tabs[index].Page;
    public TextButton Tab(int index) => _tabs[index].Tab;

    public void Select(int index)
    {
        if (index < 0 || index >= _tabs.Count) return;
        // Selecting the current tab again reapplies visibility and colours but raises no event.
        var changed = index != Selected;
        Selected = index;
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].Page.SetActive(i == index);
        Mark();
        // Raised last, so handlers already see the new Selected and page.
        if (changed) SelectionChanged?.Invoke(index);
    }

    private void Mark()
    {
        for (var i = 0; i < _tabs.Count; i++)
        {
            var selected = i == Selected;
            var view = _tabs[i].Tab.Root;
            view.Shape!.Fill = selected ? Theme.Palette.Accent : Theme.Palette.SurfaceRaised;
            view.Text!.Color = selected ? Theme.Palette.OnAccent : Theme.Palette.Text;
        }
    }
}
