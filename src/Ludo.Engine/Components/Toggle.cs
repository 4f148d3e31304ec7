/*
 * Draws a switch as a knob inside a track and keeps its state in one field. Clicks and outside
 * callers both go through IsOn, which has Show update the field and the look before Changed is
 * raised.
 */
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>A switch with two states and a label beside it; a click flips it and raises <see cref="Changed"/>.</summary>
public sealed class Toggle : Composite
{
    private readonly View _track;
    private readonly View _knob;

    public Toggle(Theme theme, string name, string label, bool on = false) : base(theme, name)
    {
        Root.Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = theme.Spacing.Medium, CrossAlign = Align.Center };
        var height = theme.Controls.SmallButtonHeight * 0.75f;
        _track = Root.AddChild(new View("Switch")
        {
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, CornerRadius = height / 2 },
            Button = new ButtonBehaviour(),
            Container = new FrameContainer { Padding = new Thickness(theme.Spacing.Tiny) },
            Sizing = new Sizing { Width = SizeRule.Fixed(theme.Controls.ToggleWidth), Height = SizeRule.Fixed(height) },
        });
        // Leaves the track's padding free above and below: a height of 30 with a padding of 4
        // gives a knob of 22.
        var knobSize = height - 2 * theme.Spacing.Tiny;
        _knob = _track.AddChild(new View("Knob")
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = theme.Palette.Text },
            Sizing = new Sizing { Width = SizeRule.Fixed(knobSize), Height = SizeRule.Fixed(knobSize) },
        });
        Caption = Root.AddChild(Styles.Text(theme, "Label", label, align: TextAlign.Left));
        Subscribe(_track.Button!, () => IsOn = !IsOn);
        // Calls Show rather than IsOn, so the look is set even when the state starts as false and
        // no event is raised. It needs the track and knob built first.
        Show(on);
    }

    public View Caption { get; }

    private bool _on;

    public bool IsOn
    {
        get => _on;
        set
        {
            // Setting the same value does nothing, so a handler may write it back without looping.
            if (_on == value) return;
            Show(value);
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;

    private void Show(bool on)
    {
        _on = on;
        _track.Shape!.Fill = on ? Theme.Palette.Accent : Theme.Palette.SurfaceRaised;
        _knob.Sizing.HorizontalAlign = on ? Align.End : Align.Start;
        _track.InvalidateLayout();
    }
}
