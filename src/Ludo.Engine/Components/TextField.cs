using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>What a text field accepts and how it shows it.</summary>
public sealed record TextFieldOptions
{
    public bool DigitsOnly { get; init; }

    /// <summary>Zero for no limit.</summary>
    public int MaxLength { get; init; }

    /// <summary>Shown as dots: only for secrets, never for codes the player reads back.</summary>
    public bool Password { get; init; }

    public string Placeholder { get; init; } = "";

    /// <summary>Answers an error line for the text, or null when it is fine; run on every edit.</summary>
    public Func<string, string?>? Validate { get; init; }
}

/// <summary>A label, an editable field and an error line under it (kept in place, empty when there is no error).</summary>
public sealed class TextField : Composite
{
    private readonly TextFieldOptions _options;

    public TextField(Theme theme, string name, string label, TextFieldOptions? options = null) : base(theme, name)
    {
        _options = options ?? new TextFieldOptions();
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Tiny, CrossAlign = Align.Stretch };
        Caption = Root.AddChild(Styles.Text(theme, "Label", label, TextStyle.Caption, theme.Palette.TextMuted, align: TextAlign.Left));
        Field = Root.AddChild(new View("Field")
        {
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = theme.Palette.Text, CornerRadius = theme.Radius.Small },
            Text = new TextContent { FontSize = theme.Type.Body, Color = theme.Palette.OnAccent, Align = TextAlign.Left },
            Input = new TextInputBehaviour
            {
                Placeholder = _options.Placeholder,
                CharacterLimit = _options.MaxLength,
                ContentType = _options.DigitsOnly ? InputContentType.IntegerNumber : InputContentType.Standard,
                Masked = _options.Password,
            },
            Sizing = new Sizing { Height = SizeRule.Fixed(theme.Controls.FieldHeight) },
        });
        ErrorLine = Root.AddChild(Styles.Text(theme, "Error", "", TextStyle.Caption, theme.Palette.Danger, align: TextAlign.Left));
        var input = Field.Input!;
        Subscribe<Action<string>>(h => input.ValueChanged += h, h => input.ValueChanged -= h, Validate);
    }

    public View Caption { get; }
    public View Field { get; }
    public View ErrorLine { get; }

    public string Value
    {
        get => Field.Input!.Text;
        set => Field.Input!.Text = value;
    }

    /// <summary>The error shown under the field; null or empty clears it.</summary>
    public string? Error
    {
        get => ErrorLine.Text!.Value.Length == 0 ? null : ErrorLine.Text.Value;
        set => ErrorLine.Text!.Value = value ?? "";
    }

    public bool IsValid => Error is null;

    private void Validate(string text)
    {
        if (_options.Validate is { } validate) Error = validate(text);
        else Error = null;
    }
}
