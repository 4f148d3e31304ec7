using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Controller;

/// <summary>The game screen's message panel: a message in the error tone and an OK that closes it.</summary>
public sealed class ErrorPanelController : Element
{
    private readonly MessagePanel _panel;
    private OfflineGameplay? _match;

    public ErrorPanelController(MessagePanel panel)
    {
        _panel = panel;
        reasonText = panel.Message;
    }

    public View reasonText;

    public bool IsShown => _panel.IsOpen;
    public string Reason => reasonText.Text?.Value ?? "";

    internal void Bind(OfflineGameplay match) => _match = match;

    protected override void Awake()
    {
        // OK, Escape and every other way of closing the panel come through here.
        Subscribe<Action>(h => _panel.Closed += h, h => _panel.Closed -= h, AfterClose);
        // The messages say it all; the panel's title line stays out of the way.
        _panel.Title.SetActive(false);
    }

    public void ShowErrorPanel(string reason)
    {
        _panel.Show(Tone.Error, "", "");
        ClientText.SetMessage(reasonText, reason);
    }

    public void Hide() => _panel.Root.SetActive(false);

    /// <summary>
    /// In the room, or once the results are shown (they lie beneath), this only hides the panel;
    /// out of a room without results (the room was lost or left) it leaves for the menu.
    /// </summary>
    public void OnClick_Close()
    {
        if (!_panel.IsOpen)
        {
            AfterClose();
            return;
        }
        _panel.Close();
    }

    private void AfterClose()
    {
        if (_match is { } match && (match.ResultShown || match.Room.InRoom)) return;
        _match?.OnClick_HomeBtn();
    }
}
