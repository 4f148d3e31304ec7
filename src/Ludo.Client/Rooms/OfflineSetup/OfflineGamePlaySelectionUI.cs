using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Localization;
using Ludo.Client.Match.Board;
using Ludo.Client.Rooms.Offline;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.OfflineSetup;

/// <summary>
/// The menu panel for a match on this device: versus the computer or versus people passing the device
/// round, with two to four seats. Play fills the match setup, puts the room service in offline mode and
/// loads the game screen. A connected room service is disconnected first and the match starts when it
/// reports the disconnection.
/// </summary>
public sealed class OfflineGamePlaySelectionUI : Element
{
    public const string BotNamePrefix = "_Bot";

    /// <summary>Seat-count buttons of the versus-CPU page: two, three, four seats.</summary>
    public List<ButtonBehaviour> CPU_PlayerSelection = new();

    /// <summary>Seat-count buttons of the versus-players page, same order.</summary>
    public List<ButtonBehaviour> VS_PlayerSelection = new();

    /// <summary>The name fields of the pass-and-play seats after the first (seat 1, 2, 3); empty takes the default.</summary>
    public List<View> PlayerNameInputs = new();

    public bool isVsCpuSelected;

    /// <summary>The chosen seat-count button: 0 = two seats, 1 = three, 2 = four.</summary>
    public int selectedPlayers;

    private Random? _random;
    private bool _startWhenDisconnected;
    private IRoomService? _rooms;

    /// <param name="random">Draws the numbers in the other seats' names; the host's source by default.</param>
    public OfflineGamePlaySelectionUI(Random? random = null) => _random = random;

    private Random Random => _random ??= Host.GetService<Random>();

    private IRoomService Rooms => _rooms ??= Host.GetService<IRoomService>();

    /// <summary>The user id of a further seat: the local id and the seat, so it differs from every other seat's.</summary>
    public static string SeatUserId(string localUserId, int playerIndex) => $"{localUserId}-seat{playerIndex}";

    protected override void Awake()
    {
        ShowChoice(CPU_PlayerSelection, selectedPlayers);
        ShowChoice(VS_PlayerSelection, selectedPlayers);
    }

    protected override void OnEnable() => Rooms.Disconnected += OnDisconnected;

    protected override void OnDisable() => Rooms.Disconnected -= OnDisconnected;

    /// <summary>Chooses the page (true = versus CPU) and resets both pages to two seats.</summary>
    public void SetCpuSelected(bool value)
    {
        isVsCpuSelected = value;
        SetNoOfPlayersFromVS_CPU(0);
        SetNoOfPlayersFromVS_Players(0);
    }

    public void SetNoOfPlayersFromVS_CPU(int noOfPlayers)
    {
        selectedPlayers = noOfPlayers;
        ShowChoice(CPU_PlayerSelection, noOfPlayers);
    }

    public void SetNoOfPlayersFromVS_Players(int noOfPlayers)
    {
        selectedPlayers = noOfPlayers;
        ShowChoice(VS_PlayerSelection, noOfPlayers);
    }

    public void OnClick_Play()
    {
        if (Rooms.IsConnected)
        {
            _startWhenDisconnected = true;
            Rooms.Disconnect();
            return;
        }
        SetAndStartScene();
    }

    /// <summary>
    /// The disconnection that Play asked for starts the match with the current choice. Any other one (a lost
    /// network, a stalled connection) does not: an offline match starts only because the player chose it.
    /// </summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        if (!_startWhenDisconnected) return;
        _startWhenDisconnected = false;
        SetAndStartScene();
    }

    /// <summary>Builds the seat list in the match setup and loads the game screen.</summary>
    public void SetAndStartScene()
    {
        var setup = TempGameManager.instance ?? throw new InvalidOperationException("There is no match setup record to fill.");
        var session = GameManager.Instance;
        LocalIdentity.EnsureOfflinePlayer(session, Host.Preferences, Random);

        setup.selectedGameMode = SelectedGameMode.Offline;
        Rooms.OfflineMode = true;
        setup.numberOfPlayers = 0;
        setup.playersInfo.Clear();

        // Out of range builds no seats at all, the local one included.
        if (selectedPlayers is >= 0 and <= 2)
        {
            var seats = selectedPlayers + 2;
            setup.SetTableSize(seats);
            setup.playersInfo.Add(new NumberOfPlayersAndIsBot(0, false, Rooms.NickName, session.MyPlayerId));
            for (var index = 1; index < seats; index++)
            {
                var name = isVsCpuSelected ? BotNamePrefix + Random.Next(1, 1999) : PassAndPlayName(index);
                setup.playersInfo.Add(new NumberOfPlayersAndIsBot(index, isVsCpuSelected, name, SeatUserId(session.MyPlayerId, index)));
            }
        }

        setup.LoadSceneBasedOnAddedIndex(GameScreens.OfflinePlay);
    }

    /// <summary>The display name of a pass-and-play seat: what was typed in its field, else "Player N" (N = seat + 1)
    /// in the stored language. Only the name shows; the seat's user id stays internal.</summary>
    public string PassAndPlayName(int index)
    {
        var typed = index - 1 < PlayerNameInputs.Count && index >= 1 ? PlayerNameInputs[index - 1].Input?.Text.Trim() ?? "" : "";
        if (typed.Length > 0) return typed;
        var number = index + 1;
        return HasHost && Host.FindService<Translator>() is { } translator
            ? translator.Text(DefaultNameKey, number)
            : ClientText.English(TextKey.Key(DefaultNameKey, number));
    }

    public const string DefaultNameKey = "start.pass_and_play.player";

    // The chosen button stays disabled as the visible choice.
    private static void ShowChoice(List<ButtonBehaviour> buttons, int chosen)
    {
        for (var i = 0; i < buttons.Count; i++) buttons[i].Interactable = i != chosen;
    }
}
