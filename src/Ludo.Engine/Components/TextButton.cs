using System.Numerics;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

public enum ButtonLook { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A rounded button with a label, as tall as the theme's controls and as wide as its label. Hover
/// and press are drawn by the renderer; <see cref="LookChanged"/> lets a screen add its own look
/// (the default dims a disabled button).
/// </summary>
public sealed class TextButton : Composite
{
    private ButtonLook _look = ButtonLook.Normal;

    public TextButton(Theme theme, string name, string text, Action? onClick = null, ButtonKind kind = ButtonKind.Primary, bool small = false)
        : base(theme, name)
    {
        var (fill, ink) = kind switch
        {
            ButtonKind.Primary => (theme.Palette.Accent, theme.Palette.OnAccent),
            ButtonKind.Danger => (theme.Palette.Danger, theme.Palette.Text),
            _ => (theme.Palette.SurfaceRaised, theme.Palette.Text),
        };
        var height = small ? theme.Controls.SmallButtonHeight : theme.Controls.ButtonHeight;
        Root.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = fill, Outline = fill.Lerp(ColorRgba.Black, 0.3f), OutlineWidth = 3, CornerRadius = MathF.Min(height / 2, theme.Radius.Medium) };
        Root.Text = new TextContent { Value = text, FontSize = small ? theme.Type.Body : theme.Type.Button, Color = ink, Bold = true };
        Root.Button = new ButtonBehaviour();
        Root.Sizing = new Sizing { Height = SizeRule.Fixed(height), ContentPadding = new Vector2(theme.Spacing.Large, 0) };
        if (onClick is not null) Subscribe(Root.Button, onClick);
    }

    public string Text
    {
        get => Root.Text!.Value;
        set => Root.Text!.Value = value;
    }

    public bool Interactable
    {
        get => Root.Button!.Interactable;
        set => Root.Button!.Interactable = value;
    }

    /// <summary>Called with the button and its new look whenever the look changes.</summary>
    public Action<TextButton, ButtonLook>? LookChanged { get; set; }

    public ButtonLook Look => _look;

    /// <summary>Clicks until this button is destroyed.</summary>
    public IDisposable OnClick(Action action) => Subscribe(Root.Button!, action);

    protected override void Update()
    {
        var button = Root.Button!;
        var look = !button.Interactable ? ButtonLook.Disabled : button.Pressed ? ButtonLook.Pressed : button.Hovered ? ButtonLook.Hovered : ButtonLook.Normal;
        if (look == _look) return;
        _look = look;
        Root.Opacity = look == ButtonLook.Disabled ? 0.5f : 1f;
        LookChanged?.Invoke(this, look);
    }
}
