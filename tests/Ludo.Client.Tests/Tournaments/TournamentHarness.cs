using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Match.Controller;
using Ludo.Client.Network;
using Ludo.Client.Rooms.Chat;
using Ludo.Client.Rooms.Matchmaking;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Tournaments;
using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Tournaments;

/// <summary>
/// The app on a manual clock showing the tournament screen, signed in as <paramref name="player"/>, its backend requests
/// recorded. Game time moves only when a test says so, and the real backend's clock moves with it; the network runs in
/// real time, so every step waits (without game time) until the requests it started are answered and handed over.
/// </summary>
internal sealed class TournamentHarness : IDisposable
{
    private readonly LoggerFactory _loggers;
    private readonly RealBackend? _backend;

    public TournamentHarness(string backendUrl, (string Id, string Token) player, RealBackend? backend = null, bool showPaid = false,
        (int Width, int Height)? window = null, string lang = PreferenceKeys.English)
    {
        ForgetSingletons();
        _backend = backend;
        Preferences.SetString(PreferenceKeys.PlayerId, player.Id);
        Preferences.SetString(PreferenceKeys.Token, player.Token);
        Preferences.SetString(PreferenceKeys.Login, PreferenceKeys.Yes);
        Preferences.SetString(PreferenceKeys.Lang, lang);
        GameManager.Instance.MyPlayerId = player.Id;
        _loggers = new LoggerFactory([Logs]);
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:BaseUrl"] = backendUrl,
            ["Tournaments:ShowPaid"] = showPaid ? "true" : "false",
        }).Build();
        Host = ClientApp.CreateHost(Clock, Preferences, _loggers, configuration, new ClientServices { Network = new NetworkTransports(), RandomSeed = 7 });
        Transport = new RecordingTransport(Host.GetService<IBackendTransport>(), Clock);
        Host.AddService<IBackendTransport>(Transport);
        MenuFigures.Reset();
        if (window is { } size) Host.SetViewport(size.Width, size.Height);
        Host.Screens.Load(TournamentScreen.ScreenName);
        Settle();
    }

    public ManualClock Clock { get; } = new();
    public InMemoryPreferences Preferences { get; } = new();
    public LogCapture Logs { get; } = new();
    public EngineHost Host { get; }
    public RecordingTransport Transport { get; }

    public tournamentlist List => Screen<tournamentlist>();
    public RoomSetupManager Matchmaking => Screen<RoomSetupManager>();
    public refund Refund => Screen<refund>();
    public List<tournamentcontroller> Cards => List.Cards.ToList();
    public tournamentcontroller Card(string name) => Cards.Single(card => card.tournament_name == name);

    /// <summary>Cards in the order the list shows them.</summary>
    public List<string> Shown => List.container.Content.Children.Where(v => v.ActiveInHierarchy).Select(v => v.GetElement<tournamentcontroller>()!.tournament_name).ToList();

    public T Screen<T>() where T : class => Host.Screens.CurrentRoot!.GetElementInChildren<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name);

    public bool Logged(string text) => Logs.Lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="limit"/> game seconds; answers the time.</summary>
    public double RunUntil(Func<bool> done, double limit, string what)
    {
        for (var waited = 0.0; !done(); waited += 0.125)
        {
            if (waited > limit) throw new TimeoutException("Still waiting for: " + what);
            Run(0.125);
        }
        return Clock.CurrentTime;
    }

    /// <summary>Game (and backend) seconds, eight frames a second (an eighth adds up exactly, so whole seconds stay whole).</summary>
    public void Run(double seconds)
    {
        for (var step = 0; step < Math.Round(seconds * 8); step++)
        {
            Clock.Advance(0.125);
            _backend?.Clock.Advance(TimeSpan.FromMilliseconds(125));
            Host.RunFrame();
            Settle();
        }
    }

    /// <summary>Frames without game time until every request sent is answered and its routine has resumed.</summary>
    public void Settle()
    {
        // A routine that resumes may send the next request at once: quiet means a few frames in a row with none out.
        var watch = Stopwatch.StartNew();
        for (var quiet = 0; quiet < 3;)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("Requests still unanswered");
            var busy = Transport.InFlight > 0;
            Host.RunFrame();
            if (busy || Transport.InFlight > 0)
            {
                quiet = 0;
                Thread.Sleep(1);
            }
            else quiet++;
        }
    }

    public void Dispose()
    {
        ForgetSingletons();
        _loggers.Dispose();
    }

    private static void ForgetSingletons()
    {
        TempGameManager.instance?.DestroyView();
        StaticProfilePicManager.instance?.DestroyView();
        ChatInviteManager.Instance?.DestroyView();
        OfflineGameplay.instance?.DestroyView();
        GameManager.Instance.PrivateRoomSelected = false;
        GameManager.Instance.RoomSetupManager = null;
        GameManager.Instance.IsBotAvailable = false;
    }
}

/// <summary>The host's backend transport, counting what is in flight and keeping what was sent, with the game time.</summary>
internal sealed class RecordingTransport(IBackendTransport inner, IClock clock) : IBackendTransport
{
    private int _inFlight;

    public int InFlight => Volatile.Read(ref _inFlight);

    public ConcurrentQueue<(double Time, BackendRequest Request)> Sent { get; } = new();

    public IEnumerable<BackendRequest> To(string path) => Sent.Where(s => s.Request.Path == path).Select(s => s.Request);

    public IEnumerable<double> TimesOf(string path) => Sent.Where(s => s.Request.Path == path).Select(s => s.Time);

    public Task<BackendResponse> Start(BackendRequest request)
    {
        Interlocked.Increment(ref _inFlight);
        Sent.Enqueue((clock.CurrentTime, request));
        var answer = inner.Start(request);
        answer.ContinueWith(_ => Interlocked.Decrement(ref _inFlight), TaskScheduler.Default);
        return answer;
    }

    public Task<byte[]?> DownloadAsync(string url) => inner.DownloadAsync(url);
}

internal static class FormText
{
    public static string Line(this BackendRequest request) => string.Join("|", request.Fields.Select(f => f.Key + "=" + f.Value));

    public static string Field(this BackendRequest request, string name) => request.Fields.Single(f => f.Key == name).Value;
}
