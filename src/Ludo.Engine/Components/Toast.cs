using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>A line of text on a pill that shows for a few seconds on the host's clock and fades out.</summary>
public sealed class Toast : Composite
{
    private double _shownAt = double.NaN;
    private double _seconds;

    public Toast(Theme theme, string name) : base(theme, name)
    {
        Root.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = theme.Palette.SurfaceRaised, CornerRadius = theme.Radius.Medium };
        Root.Text = new TextContent { FontSize = theme.Type.Body, Color = theme.Palette.Text, Bold = true };
        Root.Sizing = new Sizing { ContentPadding = new System.Numerics.Vector2(theme.Spacing.Large, theme.Spacing.Small) };
        Root.SetActive(false);
    }

    public double FadeSeconds { get; set; } = 0.4;

    public string Text => Root.Text!.Value;

    public void Show(string text, double seconds, Tone tone = Tone.Info)
    {
        Root.Text!.Value = text;
        Root.Shape!.Fill = tone == Tone.Info ? Theme.Palette.SurfaceRaised : Theme.ToneColour(tone).Lerp(Theme.Palette.Background, 0.25f);
        Root.Opacity = 1;
        _seconds = seconds;
        _shownAt = HasHost ? Time : double.NaN;
        Root.SetActive(true);
    }

    public void Hide()
    {
        _shownAt = double.NaN;
        Root.SetActive(false);
    }

    protected override void Update()
    {
        // Shown before the host ran: the clock starts at the first frame it is seen.
        if (double.IsNaN(_shownAt)) _shownAt = Time;
        var left = _seconds - (Time - _shownAt);
        if (left <= 0)
        {
            Hide();
            return;
        }
        Root.Opacity = (float)Math.Clamp(left / FadeSeconds, 0, 1);
    }
}
