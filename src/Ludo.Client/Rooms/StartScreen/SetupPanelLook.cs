using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms.OfflineSetup;
using Ludo.Engine.Components;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.StartScreen;

/// <summary>
/// Shows the setup panel's choice: the page of the chosen tab, the Play button's words for that page, a name field
/// for every further pass-and-play seat, and every chosen choice button (the one its page disabled) with an accent
/// outline. It follows the state every frame rather than being told, so every way of changing the choice shows.
/// </summary>
public sealed class SetupPanelLook(
    OfflineGamePlaySelectionUI setup,
    TabView tabs,
    IReadOnlyList<TextField> nameFields,
    IReadOnlyList<TextButton> choiceButtons,
    TextButton play,
    MenuSession session) : Element
{
    public const int VsCpuTabIndex = 0;
    public const int VsPlayersTabIndex = 1;
    public const int OnlineTabIndex = 2;
    public const int PrivateTabIndex = 3;

    public static readonly ColorRgba ChosenSeatFill = Palette.Panel.Lerp(Palette.BackgroundDeep, 0.45f);
    public const float ChosenOutlineWidth = 4;

    private static readonly string[] PlayWords = ["common.play", "common.play", "start.find_match", "start.create_room"];
    private int _selected = -1;
    private string? _playWord;

    /// <summary>The chosen tab; the two offline tabs follow the offline setup's own choice.</summary>
    public int SelectedTab => _selected >= OnlineTabIndex ? _selected : setup.isVsCpuSelected ? VsCpuTabIndex : VsPlayersTabIndex;

    public void SelectTab(int tab)
    {
        tab = Math.Clamp(tab, VsCpuTabIndex, PrivateTabIndex);
        _selected = tab;
        session.Page = tab;
        if (tab == VsCpuTabIndex) setup.SetCpuSelected(true);
        else if (tab == VsPlayersTabIndex) setup.SetCpuSelected(false);
        Refresh();
    }

    protected override void Awake() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var selected = SelectedTab;
        if (tabs.Selected != selected) tabs.Select(selected);
        var word = PlayWords[Math.Clamp(selected, 0, PlayWords.Length - 1)];
        if (word != _playWord)
        {
            _playWord = word;
            ClientText.Set(play.Root, TextKey.Key(word));
        }
        var seats = setup.selectedPlayers + 2;
        for (var i = 0; i < nameFields.Count; i++)
            if (nameFields[i].Visible != i + 1 < seats) nameFields[i].SetVisible(i + 1 < seats);
        foreach (var button in choiceButtons) ShowChoice(button.Root, chosen: button.Root.Button is { Interactable: false });
    }

    private static void ShowChoice(View button, bool chosen)
    {
        button.Shape!.Fill = chosen ? ChosenSeatFill : Palette.PanelLight;
        button.Shape.Outline = chosen ? Palette.Accent : ColorRgba.Transparent;
        button.Shape.OutlineWidth = chosen ? ChosenOutlineWidth : 0;
        button.Text!.Color = chosen ? Palette.Accent : Palette.TextPrimary;
    }
}
