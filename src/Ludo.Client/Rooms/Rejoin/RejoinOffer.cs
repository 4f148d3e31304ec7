using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Logging;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Rejoin;

/// <summary>
/// "Rejoin your match": shown when this device's last online match may still be running (its game crashed, was closed
/// or lost the network) or when the room server says it still keeps a seat of this player. It goes online by
/// <c>goOnline</c> when it must, and rejoins at once when the server names the room; its button tries again after a
/// failure. Host it anywhere in a menu: <c>parent.Add(new RejoinOffer(theme, online.GoOnline))</c>; it hides itself while
/// there is nothing to rejoin.
/// </summary>
public sealed class RejoinOffer : Composite
{
    public const string ViewName = "RejoinOffer";
    public const string ButtonName = "RejoinButton";

    private readonly Action<Action>? _goOnline;
    private readonly View _status;
    private readonly TextButton _button;
    private readonly View _spinner;
    private readonly View _box;
    private MatchRejoin? _rejoin;
    private string? _triedRoom;
    private bool _wentOnline;
    private double _wentOnlineAt;

    /// <summary>How long going online may take before the offer says it could not rejoin.</summary>
    public const double OnlineSeconds = 12;

    public RejoinOffer(Theme theme, Action<Action>? goOnline = null) : base(theme, ViewName)
    {
        _goOnline = goOnline;
        // The component's own view stays active, so that it keeps looking; the box inside shows only with an offer.
        Root.Container = new FlowContainer { Axis = Axis.Vertical, CrossAlign = Align.Stretch };
        _box = Root.AddChild(new View("RejoinBox")
        {
            Container = new FlowContainer { Axis = Axis.Horizontal, Spacing = Theme.Spacing.Medium, CrossAlign = Align.Center, Padding = new Thickness(Theme.Spacing.Medium, Theme.Spacing.Small) },
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, Outline = Palette.Accent, OutlineWidth = 2, CornerRadius = Theme.Radius.Small },
        });
        _status = _box.AddChild(MenuPage.Text(Theme, "RejoinStatus", Key("rejoin.offer"), TextStyle.Body, Palette.TextPrimary));
        _status.Sizing.Width = SizeRule.Auto;
        var spin = Theme.Controls.ButtonHeight * 0.8f;
        _spinner = _box.AddChild(Ui.Loader("RejoinSpinner", default, size: spin));
        _spinner.Sizing.Width = SizeRule.Fixed(spin);
        _spinner.Sizing.Height = SizeRule.Fixed(spin);
        _spinner.SetActive(false);
        _button = _box.Add(MenuPage.Button(Theme, ButtonName, Key("rejoin.button"), small: true));
        _button.OnClick(Retry);
        _box.SetActive(false);
    }

    private IMatchmakingService? Rooms => Host.FindService<IRoomService>() as IMatchmakingService;

    private string RememberedRoom => Host.Preferences.GetString(PreferenceKeys.MatchRoom);

    protected override void Update()
    {
        if (_rejoin is { IsRunning: true } || Rooms is not { } rooms || rooms.InRoom || rooms.OfflineMode && _triedRoom is null && RememberedRoom.Length == 0) return;
        if (!rooms.IsConnected)
        {
            // The last match on this device may still run: go online to ask for its seat.
            if (RememberedRoom.Length == 0) return;
            if (!_wentOnline)
            {
                GoOnline();
                return;
            }
            if (_button.Interactable || Time - _wentOnlineAt < OnlineSeconds) return;
            Offer(Key("rejoin.failed"), busy: false);
            return;
        }
        if (rooms.HeldRoom is not { } held)
        {
            if (!rooms.InLobby) return;
            // The server keeps no seat: that match is over, or its grace ran out.
            if (RememberedRoom.Length > 0) Forget();
            if (_rejoin?.Failure is null) _box.SetActive(false);
            return;
        }
        if (held == _triedRoom) return;
        // A running match waits for nobody: rejoin at once; the button is there for a second try.
        StartRejoin(held);
    }

    private void Retry()
    {
        if (Rooms is { IsConnected: false }) GoOnline();
        else if (Rooms?.HeldRoom is { } held) StartRejoin(held);
    }

    private void GoOnline()
    {
        _wentOnline = true;
        _wentOnlineAt = Time;
        Offer(Key("rejoin.rejoining"), busy: true);
        _goOnline?.Invoke(() => { });
    }

    private void StartRejoin(string room)
    {
        if (Rooms is not { } rooms || _rejoin is { IsRunning: true }) return;
        _triedRoom = room;
        _rejoin = new MatchRejoin(rooms, Host);
        Offer(Key("rejoin.rejoining"), busy: true);
        StartRoutine(Follow(_rejoin.Run(room)));
    }

    /// <summary>Whether the offer is on screen.</summary>
    public bool IsOffered => _box.Active;

    private void Offer(TextKey text, bool busy)
    {
        _box.SetActive(true);
        ClientText.Set(_status, text);
        _spinner.SetActive(busy);
        _button.Interactable = !busy;
    }

    private IEnumerator Follow(IEnumerator run)
    {
        yield return StartRoutine(run);
        if (_rejoin?.Failure is not { } failure) yield break;
        CustomLogger.ShowLog("Rejoining the match failed: " + failure, this);
        Forget();
        Offer(Key("rejoin.failed"), busy: false);
        _button.Interactable = Rooms?.HeldRoom is not null;
    }

    private void Forget()
    {
        Host.Preferences.SetString(PreferenceKeys.MatchRoom, "");
        Host.Preferences.Save();
    }
}
