using Ludo.Engine.Elements;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>
/// A piece of screen that builds its own views from the data it is given and wires its own
/// handlers, owning every subscription (released when its view is destroyed). Its <see cref="Root"/>
/// goes under any container or view like a plain view.
/// </summary>
public abstract class Composite : Element
{
    protected Composite(Theme theme, string name)
    {
        Theme = theme;
        Root = new View(name);
        Root.AddElement(this);
    }

    public Theme Theme { get; }

    /// <summary>The component's own view; its name is the one tests and scripts find.</summary>
    public View Root { get; }

    public string Name => Root.Name;

    /// <summary>Shows or hides the whole component.</summary>
    public void SetVisible(bool visible) => Root.SetActive(visible);

    public bool Visible => Root.Active;

    /// <summary>Layout rules for the component inside its parent's container.</summary>
    public Sizing Sizing => Root.Sizing;
}

public static class CompositeTree
{
    /// <summary>Puts a component under <paramref name="parent"/> and answers the component, for short trees.</summary>
    public static T Add<T>(this View parent, T component) where T : Composite
    {
        parent.AddChild(component.Root);
        return component;
    }
}
