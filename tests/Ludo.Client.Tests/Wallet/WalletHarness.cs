/*
 * Drives the wallet overlay in tests against a loopback backend. The constructor stores a player
 * id and token, replaces three host services, registers default answers and only then builds the
 * overlay, so a test begins with a drawn screen. A test sets replies with Answer, acts on the
 * panels, waits with Until or Quiet, then reads To, the message properties and the refresh count.
 * Quiet depends on CountingTransport, which wraps the host's transport and counts transfers from
 * start to finish.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Tests.Backend;
using Ludo.Client.Wallet;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Wallet;

/// <summary>The wallet overlay on an engine host whose backend is a loopback server answering by path.</summary>
public sealed class WalletHarness : IDisposable
{
    /// <summary>
    /// Keyed by exact request target; registering a path again replaces its answer, which is how a
    /// test overrides the defaults.
    /// </summary>
    private readonly Dictionary<string, Func<ReceivedRequest, Reply>> _answers = new();
    private readonly CountingTransport _transport;

    public WalletHarness(string? backendUrl = null)
    {
        T = new BackendTestHost(backendUrl);
        T.Preferences.SetString(PreferenceKeys.PlayerId, "42");
        T.Preferences.SetString(PreferenceKeys.Token, "tok");
        // The existing transport has to be fetched before the wrapper is registered in its place,
        // as the wrapper forwards to it.
        _transport = new CountingTransport(T.Host.GetService<IBackendTransport>());
        T.Host.AddService<IBackendTransport>(_transport);
        T.Host.AddService<IPaymentBrowser>(Browser);
        T.Host.AddService<IWalletRefresh>(Refreshes);
        // GameManager.Instance is static and outlives a harness, so values left by an earlier test
        // are cleared; a test that needs a balance sets it after construction.
        GameManager.Instance.win_amount = 0;
        GameManager.Instance.joinerid = "";
        T.Server.Answer = request => _answers.TryGetValue(request.Target, out var answer) ? answer(request) : Reply.Json("""{"status":"fail"}""");
        Answer(BackendPaths.WalletLoadAmount, Reply.SuccessBody);
        Answer(BackendPaths.WithdrawRequest, Reply.SuccessBody);
        Answer(BackendPaths.WalletGameLoad, """{"status":"Success","data":{},"today":"2031-03-14"}""");
        Screen = T.Host.ScreenLayer.AddChild(new View("Screen") { StretchToParent = true });
        Overlay = WalletFlows.OverlayOn(Screen);
        T.RunFrames(1);
    }

    public BackendTestHost T { get; }
    public View Screen { get; }
    public WalletOverlay Overlay { get; }
    public AddMoney Add => Overlay.AddMoney;
    public Ludo.Client.Wallet.Withdraw Withdraw => Overlay.Withdraw;
    public HeadlessPaymentBrowser Browser { get; } = new();
    public RefreshCounter Refreshes { get; } = new();

    public void Answer(string path, string json) => _answers[path] = _ => Reply.Json(json);

    public void Answer(string path, Func<ReceivedRequest, Reply> answer) => _answers[path] = answer;

    public IReadOnlyList<ReceivedRequest> To(string path) => T.Server.Requests.Where(r => r.Target == path).ToList();

    public void Until(Func<bool> done, string what) => T.RunUntil(done, what);

    /// <summary>Runs frames until no request is in flight and the routines have read every answer (and sent, and had
    /// answered, whatever they send next).</summary>
    public void Quiet()
    {
        // One idle frame is not enough, since a routine may read an answer and send its next
        // request a frame later. Three in a row are needed: idle, idle, busy puts the count back
        // to 0.
        for (var settled = 0; settled < 3;)
        {
            T.RunUntil(() => _transport.InFlight == 0, "the answers");
            T.RunFrames(1);
            settled = _transport.InFlight == 0 ? settled + 1 : 0;
        }
    }

    public string Alert => Add.coupon_alert.Text!.Value;
    public bool AlertShown => Add.coupon_alert.Active;
    public string MessageTitle => Overlay.transaction_message.Title.Text!.Value;
    public string MessageText => Overlay.transaction_message.Message.Text!.Value;
    public bool MessageShown => Overlay.transaction_message.IsOpen;

    public void Dispose() => T.Dispose();

    /// <summary>Counts the transfers still running, so a test knows when every answer is in.</summary>
    private sealed class CountingTransport(IBackendTransport inner) : IBackendTransport
    {
        private int _inFlight;

        public int InFlight => Volatile.Read(ref _inFlight);

        public Task<BackendResponse> Start(BackendRequest request)
        {
            Interlocked.Increment(ref _inFlight);
            return Finish(inner.Start(request));
        }

        public Task<byte[]?> DownloadAsync(string url) => inner.DownloadAsync(url);

        private async Task<BackendResponse> Finish(Task<BackendResponse> transfer)
        {
            try
            {
                return await transfer;
            }
            finally
            {
                // Runs for a faulted transfer too; otherwise a dropped connection would leave the
                // count above zero and Quiet would not see it idle.
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }

    public sealed class RefreshCounter : IWalletRefresh
    {
        public int Count { get; private set; }
        public void Refresh() => Count++;
    }
}
