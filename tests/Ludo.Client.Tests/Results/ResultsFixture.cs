/*
 * Sets up a result screen, the seats it ranks and the stored match choices, so that tests can play
 * out the end of a match against a loopback backend. A test builds the fixture, adjusts Mode, the
 * screen or the server's answer, then calls Finish and, where the backend is awaited,
 * WaitForResults. GameManager.Instance and TempGameManager.instance are static and shared between
 * tests, so the constructor resets them and Dispose clears up what it set.
 */
using Ludo.Client.Common;
using Ludo.Client.Rooms.Results;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Results;

public sealed record TestSeat(string myPlayer, int PlayerScore, Picture? Avatar) : IResultSeat;

public sealed class TestPrizes(params string[] texts) : IPrizeTable
{
    public string PriceText(int position) => position >= 0 && position < texts.Length ? texts[position] : "";
}

/// <summary>A result screen on a host whose backend is the loopback server; a public tournament room by default.</summary>
public sealed class ResultsFixture : IDisposable
{
    public static readonly TestPrizes TwoSeatPrizes = new("₹ 90", "₹ 0");
    public static readonly TestPrizes FourSeatPrizes = new("₹ 50", "₹ 30", "₹ 10", "₹ 0");

    private readonly TempGameManager _setup;

    public ResultsFixture(int seatCount = 4, string matchType = "4", string bet = "10", BackendTestHost? host = null)
    {
        T = host ?? new BackendTestHost();
        GameManager.Instance.PrivateRoomSelected = false;
        // Each test gets its own match setup rather than one left by an earlier host.
        TempGameManager.instance = null;
        _setup = T.Host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        // A host passed in keeps its own preferences, so that test has to store a player id and
        // token before it calls Finish.
        if (host is null)
        {
            T.Preferences.SetString(PreferenceKeys.PlayerId, "7");
            T.Preferences.SetString(PreferenceKeys.Token, "tok");
        }

        Screen = ResultScreenBuilder.Build(T.Host.ScreenLayer);
        Screen.match_type = matchType;
        Screen.match_name = "Evening Cup";
        Screen.betamount = bet;
        // Three seats use the four-seat prizes too, as in a four-player room that one player has
        // left.
        Screen.prizeTable = seatCount == 2 ? TwoSeatPrizes : FourSeatPrizes;
        // Scores fall by 10 a seat from 100, so four seats hold 100, 90, 80 and 70 and are already
        // in rank order.
        Seats = Enumerable.Range(0, seatCount)
            .Select(i => new TestSeat($"Player {i + 1}", 100 - i * 10, Picture.Named(PictureNames.Avatar(i))))
            .ToList();
    }

    public BackendTestHost T { get; }
    public WonUIController Screen { get; }
    public List<TestSeat> Seats { get; }

    public SelectedGameMode Mode
    {
        set => _setup.selectedGameMode = value;
    }

    public bool ResultsShown => Screen.ResultsContent.ActiveInHierarchy;
    public bool LoaderShown => Screen.loader.ActiveInHierarchy;
    public bool NoticeShown => Screen.notConfirmedText.ActiveInHierarchy;
    public string Notice => Screen.notConfirmedText.Text?.Value ?? "";

    public IEnumerable<string> Logged(LogLevel? level = null) => T.Logs.Messages(level);

    public void Finish(int myRank, string prize)
    {
        // The ranking goes in before the local result, the order in which the tests expect a
        // finished match to report.
        Screen.ShowWonUI(Seats);
        Screen.SetMyWonInfo(myRank, prize);
    }

    public void WaitForResults() => T.RunUntil(() => ResultsShown, "the results to be shown");

    public void Dispose()
    {
        _setup.Destroy();
        GameManager.Instance.PrivateRoomSelected = false;
        T.Dispose();
    }
}
