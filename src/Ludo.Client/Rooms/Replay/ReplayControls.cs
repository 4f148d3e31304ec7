/*
 * Builds a panel of three buttons that set the pace of a replay. Play and Step change the clock's
 * rate and the replay's stepping flag, then call Show, which works out the status line and the
 * usable buttons from those two objects. The panel keeps no copy of the pace, so Show must follow
 * each change made here; Update only watches for the end of the replay.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Rooms.Replay;

/// <summary>The replay's bar: 1×, 4× and Step, and how far the replay has come.</summary>
public sealed class ReplayControls : Composite
{
    public const string ViewName = "ReplayControls";

    private readonly ReplayRoomService _replay;
    private readonly ScaledClock _clock;
    private readonly View _status;
    private readonly TextButton _normal;
    private readonly TextButton _fast;
    private readonly TextButton _step;

    public ReplayControls(Theme theme, ReplayRoomService replay, ScaledClock clock) : base(theme, ViewName)
    {
        _replay = replay;
        _clock = clock;
        // Top left, above the match clock, where the board leaves room: the status over a row of three buttons.
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Tiny, CrossAlign = Align.Center, Padding = new Thickness(theme.Spacing.Small, theme.Spacing.Tiny) };
        Root.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, Outline = Palette.Accent, OutlineWidth = 2, CornerRadius = theme.Radius.Small };
        Root.Sizing.HorizontalAlign = Align.Start;
        Root.Sizing.VerticalAlign = Align.Start;
        _status = Root.AddChild(MenuPage.Text(theme, "ReplayStatus", Key("replay.title"), TextStyle.Caption, Palette.Accent));
        var buttons = Root.AddChild(Layouts.Row("ReplayButtons", theme.Spacing.Small));
        _normal = buttons.Add(MenuPage.Button(theme, "ReplayNormal", Key("replay.normal"), ButtonKind.Secondary, small: true));
        _fast = buttons.Add(MenuPage.Button(theme, "ReplayFast", Key("replay.fast"), ButtonKind.Secondary, small: true));
        _step = buttons.Add(MenuPage.Button(theme, "ReplayStep", Key("replay.step"), ButtonKind.Secondary, small: true));
        _normal.OnClick(() => Play(1));
        _fast.OnClick(() => Play(4));
        _step.OnClick(Step);
    }

    private void Play(double rate)
    {
        _replay.Stepping = false;
        _clock.Rate = rate;
        Show();
    }

    private void Step()
    {
        // Back to normal speed, so a step taken after 4× does not run at four times the rate.
        _clock.Rate = 1;
        // Stepping is switched on before the first step is asked for; each further press asks for
        // one more.
        _replay.Stepping = true;
        _replay.Step();
        Show();
    }

    protected override void Start() => Show();

    private void Show()
    {
        ClientText.Set(_status, _replay.Stepping ? Key("replay.stepping") : Key("replay.playing", _clock.Rate));
        // The button of the current pace is disabled. Playing at rate 4 leaves only normal enabled
        // of these two; while stepping both are enabled, although the rate is 1, since either one
        // resumes play.
        _normal.Interactable = _replay.Stepping || _clock.Rate != 1;
        _fast.Interactable = _replay.Stepping || _clock.Rate != 4;
        _step.Interactable = !_replay.IsFinished;
    }

    protected override void Update()
    {
        // Show disables the step button once the replay is finished, which makes this test false
        // again, so the refresh is not repeated every frame.
        if (_replay.IsFinished && _step.Interactable) Show();
    }
}
