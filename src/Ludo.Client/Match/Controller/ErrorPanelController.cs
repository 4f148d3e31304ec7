using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Match.Controller;

/// <summary>The game screen's message panel: one text and a close button.</summary>
public sealed class ErrorPanelController(View reasonText, View closeButton) : Element
{
    public View reasonText = reasonText;
    private OfflineGameplay? _match;

    public bool IsShown => View.Active;
    public string Reason => reasonText.Text?.Value ?? "";

    internal void Bind(OfflineGameplay match) => _match = match;

    protected override void Awake()
    {
        (closeButton.Button ??= new ButtonBehaviour()).AddListener(OnClick_Close);
    }

    public void ShowErrorPanel(string reason)
    {
        if (reasonText.Text is { } text) text.Value = reason;
        View.SetActive(true);
        View.SetAsLastSibling();
    }

    public void Hide() => View.SetActive(false);

    /// <summary>
    /// In the room, or once the results are shown (they lie beneath), this only hides the panel;
    /// out of a room without results (the room was lost or left) it leaves for the menu.
    /// </summary>
    public void OnClick_Close()
    {
        if (_match is { } match && (match.ResultShown || match.Room.InRoom))
        {
            Hide();
            return;
        }
        Hide();
        _match?.OnClick_HomeBtn();
    }
}
