/*
 * Gives chat tests a manager that runs without a window, collects its log lines and invitations,
 * and pumps it together with the peers. Control goes through Frame, which Until and Idle repeat
 * with short real pauses so that sockets can make progress. ScriptedChatConnection replaces the
 * network: it notes calls in Calls, queues their outcomes, and raises them when Service runs. Two
 * rigs must not overlap, since the constructor destroys the current manager and blanks the shared
 * session.
 */
using Ludo.Client.Common;
using Ludo.Client.Network.Chat;
using Ludo.Client.Rooms.Chat;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Ludo.Testing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Rooms.Chat;

/// <summary>
/// A headless host on a manual clock holding the one <see cref="ChatInviteManager"/>, signed in as <paramref name="playerId"/>.
/// The session state and the manager's slot are process-wide, so the rig resets both on the way in and out.
/// </summary>
internal sealed class ChatRig : IAsyncDisposable
{
    private readonly List<NetworkChatService> _peers = new();

    public ChatRig(string playerId, Func<string> serverUrl, Func<string>? token = null, Func<IChatConnection>? createClient = null)
    {
        // A manager still in the slot would make the new one remove itself, so it has to go first.
        ChatInviteManager.Instance?.DestroyView();
        // Comes before the player id is set, because it blanks that id.
        ResetSession();
        GameManager.Instance.MyPlayerId = playerId;
        // The logger is set before the manager exists, so that its lines reach Log from the first
        // one.
        CustomLogger.Configure(LoggerFactory.Create(logging => logging.AddProvider(Log)));
        Host = new EngineHost(Clock, new InMemoryPreferences());
        // Without a token source the manager falls back on the session's ChatAuthToken, and
        // without a factory it opens real network clients.
        Manager = Host.PersistentLayer.AddChild(new View("ChatInviteManager")).AddElement(new ChatInviteManager(serverUrl, createClient ?? (() => new NetworkChatService()), token));
        Manager.InvitationReceived += Received.Add;
        Host.RunFrame();
    }

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }
    public ChatInviteManager Manager { get; }
    public LogCapture Log { get; } = new();
    public List<Invitation> Received { get; } = new();

    public bool Logged(string line) => Log.Lines.Any(entry => entry.Contains(line, StringComparison.Ordinal));

    /// <summary>
    /// Counts lines where the text is the whole message between ": " and " [", while Logged accepts
    /// a match anywhere in the line. It depends on the line layout of LogCapture: if that changed,
    /// the count would be 0.
    /// </summary>
    public int CountLogged(string line) => Log.Lines.Count(entry => entry.Contains(": " + line + " [", StringComparison.Ordinal));

    /// <summary>A chat client of another player, pumped by <see cref="Until"/>.</summary>
    public NetworkChatService AddPeer()
    {
        var peer = new NetworkChatService();
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Runs frames (without moving the clock) and services the peers until the condition holds, within 20 s.</summary>
    public async Task Until(Func<bool> condition)
    {
        // The limit is in real time, because the manual clock stands still here. The condition is
        // tested after a frame and before the limit, so it gets at least one test and a late
        // success still counts.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            Frame();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The chat clients did not get there within 20 s.");
            await Task.Delay(5);
        }
    }

    /// <summary>A few more frames, for deliveries that must not come.</summary>
    public async Task Idle()
    {
        // Twenty frames with pauses of 5 ms give a stray delivery about 0.1 s to arrive.
        for (var frame = 0; frame < 20; frame++)
        {
            Frame();
            await Task.Delay(5);
        }
    }

    public void Frame()
    {
        Host.RunFrame();
        foreach (var peer in _peers) peer.Service();
    }

    public async ValueTask DisposeAsync()
    {
        // The manager and the peers close before the session is blanked, and the logger is swapped
        // last, so lines written while closing still go to this rig's Log.
        Manager.DestroyView();
        foreach (var peer in _peers) await peer.DisposeAsync();
        ResetSession();
        CustomLogger.Configure(NullLoggerFactory.Instance);
    }

    private static void ResetSession()
    {
        var game = GameManager.Instance;
        game.MyPlayerId = "";
        game.ChatAuthToken = "";
        game.chatClient = null;
        game.InvitationId = "";
        game.PayoutCoins = 0;
        game.FriendsStatus.Clear();
    }
}

/// <summary>A chat client whose outcomes the test decides; like the real one, it delivers only from <see cref="Service"/>.</summary>
internal sealed class ScriptedChatConnection : IChatConnection
{
    private readonly Queue<Action> _pending = new();

    public ScriptedChatConnection(double createdAt) => CreatedAt = createdAt;

    public double CreatedAt { get; }
    public bool Fails { get; init; }
    public string UserId { get; private set; } = "";
    public bool IsConnected { get; private set; }
    public string? Token { get; private set; }
    public List<string> Calls { get; } = new();

    public event Action? Connected;
    public event Action<ChatDisconnectCause>? Disconnected;
    public event Action<string>? Subscribed;
    public event Action<string, string>? PrivateMessageReceived;
    /// <summary>
    /// The interface requires this event, but handlers are dropped and nothing raises it, so tests
    /// of status changes need the network client.
    /// </summary>
    public event Action<string, int>? StatusUpdated { add { } remove { } }

    public void Connect(string serverUrl, string userId, string token)
    {
        UserId = userId;
        Token = token;
        Calls.Add("Connect " + serverUrl);
        // The outcome is decided in a later Service call. IsConnected turns true just before
        // Connected is raised, so handlers already see an open connection.
        _pending.Enqueue(() =>
        {
            if (Fails)
            {
                Disconnected?.Invoke(ChatDisconnectCause.ConnectFailed);
                return;
            }
            IsConnected = true;
            Connected?.Invoke();
        });
    }

    public void Subscribe(string channel)
    {
        Calls.Add("Subscribe " + channel);
        _pending.Enqueue(() => Subscribed?.Invoke(channel));
    }

    public void SetStatus(int status) => Calls.Add("SetStatus " + status);

    public Task<bool> SendPrivateMessage(string toUserId, string text)
    {
        Calls.Add($"Send {toUserId} {text}");
        return Task.FromResult(IsConnected);
    }

    public void AddFriends(IReadOnlyList<string> userIds) => Calls.Add("AddFriends " + string.Join(",", userIds));

    public void RequestFriends() => Calls.Add("RequestFriends");

    /// <summary>
    /// Raises no Disconnected event, unlike Drop, and leaves queued events in the queue.
    /// </summary>
    public void Disconnect()
    {
        Calls.Add("Disconnect");
        IsConnected = false;
    }

    /// <summary>The server ends the connection.</summary>
    public void Drop(ChatDisconnectCause cause) => _pending.Enqueue(() =>
    {
        IsConnected = false;
        Disconnected?.Invoke(cause);
    });

    public void Receive(string sender, string text) => _pending.Enqueue(() => PrivateMessageReceived?.Invoke(sender, text));

    public void Service()
    {
        // The count is taken first, so an event queued by a callback waits for the next call. For
        // example, Connected is raised in one Service, and the answer to a Subscribe made in its
        // handler comes in the next.
        var waiting = _pending.Count;
        for (var i = 0; i < waiting; i++) _pending.Dequeue()();
    }
}
