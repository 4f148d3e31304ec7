using Ludo.Client.Account.Menu;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Match.Controller;
using Ludo.Client.Rooms.Offline;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Input;
using Ludo.Engine.Platform;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Account;

/// <summary>
/// The menu screen on a host whose backend is a loopback server answering by path (or the real backend), with a stored
/// player, silent audio that remembers what it was asked to play and a device that remembers links and shares.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string PlayerId = "57";

    private readonly Dictionary<string, Queue<Reply>> _replies = new();

    public MenuFixture(string? backendUrl = null, string playerId = PlayerId, string token = "token-57")
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
        T = new BackendTestHost(backendUrl);
        T.Preferences.SetString(PreferenceKeys.PlayerId, playerId);
        T.Preferences.SetString(PreferenceKeys.Token, token);
        T.Preferences.SetString(PreferenceKeys.FirstTime, PreferenceKeys.Yes);
        T.Preferences.SetString(PreferenceKeys.Email, "asha@example.test");
        T.Host.AddService(new Random(0));
        T.Host.AddService<IAudioPlayer>(Audio);
        T.Host.AddService<IDeviceServices>(Device);
        T.Host.AddService(ClientText.CreateTranslator(T.Preferences));
        RoomServicePump.Install(T.Host, new OfflineRoomService(T.Host.Clock));
        T.Host.PersistentLayer.AddChild(new View("TempGameManager")).AddElement(new TempGameManager());
        T.Host.Screens.Register(MenuScreen.ScreenName, () => new MenuScreen());
        T.Host.Screens.Loaded += Loads.Add;
        T.Server.Answer = Answer;
    }

    public BackendTestHost T { get; }
    public SilentAudioPlayer Audio { get; } = new();
    public HeadlessDevice Device { get; } = new();
    public List<string> Loads { get; } = new();

    /// <summary>Paths the backend was asked for, in order.</summary>
    public List<string> Asked => T.Server.Requests.Select(r => r.Target).ToList();

    public game_player Menu => T.Host.Screens.CurrentRoot!.GetElementInChildren<game_player>()!;
    public soundmanager Sound => T.Host.Screens.CurrentRoot!.GetElementInChildren<soundmanager>()!;

    /// <summary>Answers <paramref name="path"/> with these replies in turn, the last one for ever after.</summary>
    public MenuFixture On(string path, params Reply[] replies)
    {
        _replies[path] = new Queue<Reply>(replies);
        return this;
    }

    public void Open()
    {
        T.Host.Screens.Load(MenuScreen.ScreenName);
        T.Host.RunFrame();
    }

    public View Find(string name) =>
        T.Host.Screens.CurrentRoot!.FindDescendant(name) ?? throw new InvalidOperationException($"No view named '{name}'.");

    public string Text(string name) => Find(name).Text!.Value;

    public void Click(string name)
    {
        var view = ClickScript.FindTarget(T.Host.Root, name) ?? throw new InvalidOperationException($"'{name}' is not clickable.");
        T.Host.Input.Click(view);
        T.Host.RunFrame();
    }

    /// <summary>Runs frames until the backend has been asked <paramref name="count"/> times for <paramref name="path"/> and answered.</summary>
    public void RunUntilAsked(string path, int count = 1) =>
        T.RunUntil(() => Asked.Count(p => p == path) >= count && T.Server.RepliesSent >= T.Server.Requests.Count, $"{path} asked {count} times");

    /// <summary>A few frames more, for answers already sent to be taken in.</summary>
    public void Settle()
    {
        for (var i = 0; i < 30; i++)
        {
            T.Host.RunFrame();
            Thread.Sleep(2);
        }
    }

    private Reply Answer(ReceivedRequest request)
    {
        if (!_replies.TryGetValue(request.Target, out var queue)) return Reply.Json("""{"status":"fail","message":"not in this test"}""");
        return queue.Count > 1 ? queue.Dequeue() : queue.Peek();
    }

    public void Dispose()
    {
        T.Dispose();
        TempGameManager.instance?.DestroyView();
    }
}
