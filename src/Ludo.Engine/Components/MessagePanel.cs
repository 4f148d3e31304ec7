using Ludo.Engine.Input;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Engine.Components;

/// <summary>
/// A title, a text and an OK button in a pop-up; its tone colours the title and the box's edge, so
/// an error, an information and a success each look like what they are.
/// </summary>
public sealed class MessagePanel : Composite, IFocusScope
{
    private readonly Modal _modal;

    public MessagePanel(Theme theme, string name, string okText = "OK") : base(theme, name)
    {
        Root.StretchToParent = true;
        _modal = new Modal(theme, "Popup");
        Root.AddChild(_modal.Root);
        _modal.Root.SetActive(true);
        var body = _modal.Body;
        body.Sizing.Width = SizeRule.Fixed(theme.Spacing.Huge * 14);
        Title = body.AddChild(Styles.Text(theme, "Title", "", TextStyle.Title));
        Message = body.AddChild(Styles.Text(theme, "Text", "", wrap: true));
        Ok = new TextButton(theme, "Ok", okText, Close);
        body.AddChild(Ok.Root);
        Root.SetActive(false);
    }

    public View Title { get; }
    public View Message { get; }
    public TextButton Ok { get; }
    public Tone Tone { get; private set; }

    public bool IsOpen => Root.Active;

    public event Action? Closed;

    public void Show(Tone tone, string title, string text)
    {
        Tone = tone;
        var colour = Theme.ToneColour(tone);
        Title.Text!.Value = title;
        Title.Text.Color = colour;
        Message.Text!.Value = text;
        _modal.Body.Shape!.Outline = colour;
        Root.SetActive(true);
        Root.SetAsLastSibling();
    }

    public void Close()
    {
        if (!Root.Active) return;
        Root.SetActive(false);
        Closed?.Invoke();
    }
}
