using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Client.Common;

/// <summary>
/// The match setup: what the menu screens decide and what the game screen starts with.
/// One instance survives every screen load; a later duplicate destroys itself.
/// </summary>
public sealed class TempGameManager : Element
{
    public static TempGameManager? instance;

    public SelectedGameMode selectedGameMode = SelectedGameMode.Classic;
    public NumberOfPlayers numberOfPlayersEnum = NumberOfPlayers.FourPlayers;
    public int numberOfPlayers = 4;
    public float betAmount;
    public List<NumberOfPlayersAndIsBot> playersInfo = new();

    /// <summary>Not used by the game; kept for the screen design.</summary>
    public View? bombPrefab;

    public int tournamentId;
    public string RoomNumber = "";

    protected override void Awake() => SingleInstance.Claim(ref instance, this, keepAcrossLoads: true);

    protected override void OnDestroy() => SingleInstance.Release(ref instance, this);

    /// <summary>Replaces the current screen by the named one.</summary>
    public void LoadSceneBasedOnAddedIndex(string scenename) => Host.Screens.Load(scenename);

    /// <summary>Sets the table size as count and enumeration together.</summary>
    /// <summary>Set for a rejoined match: the room's log up to the moment of the rejoin, which the game screen rebuilds the
    /// board from instead of starting the match. Taken by the game screen.</summary>
    public Ludo.Rules.Records.MatchRecord? Rejoin;

    public void SetTableSize(int seats)
    {
        numberOfPlayersEnum = GameModes.ToEnum(seats);
        numberOfPlayers = seats;
    }
}
