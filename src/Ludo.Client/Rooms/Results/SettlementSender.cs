using System.Collections;
using Ludo.Engine.Elements;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Results;

/// <summary>
/// Sends a match's settlement until the backend answers it (confirmed or refused for good), pausing 1, 2, 4 … 60 s
/// between attempts. It lives in the persistent layer, so leaving the result screen does not stop it, and the pending
/// request is kept in the preferences, so the next start of the game sends it again from the menu.
/// </summary>
public sealed class SettlementSender : Element
{
    public const string ViewName = "Settlements";

    private Routine? _running;
    private Action<SettlementAnswer>? _listener;

    /// <summary>A request is waiting for its answer.</summary>
    public bool Busy => _running is { IsDone: false };

    /// <summary>The host's sender, made the first time it is asked for.</summary>
    public static SettlementSender For(EngineHost host) =>
        host.PersistentLayer.Find(ViewName)?.GetElement<SettlementSender>()
        ?? host.PersistentLayer.AddChild(new View(ViewName)).AddElement(new SettlementSender());

    /// <summary>
    /// Keeps <paramref name="settlement"/> and sends it until answered, in place of any settlement still pending;
    /// <paramref name="listener"/> hears every attempt's outcome.
    /// </summary>
    public void Send(PendingSettlement settlement, Action<SettlementAnswer>? listener)
    {
        StopRoutine(_running);
        settlement.Store(Host.Preferences);
        _listener = listener;
        _running = StartRoutine(Run(settlement));
    }

    /// <summary>Sends the settlement a previous run left pending, unless one is already on its way.</summary>
    public void ResumePending()
    {
        if (Busy || PendingSettlement.Load(Host.Preferences) is not { } pending) return;
        CustomLogger.ShowLog("Sending the pending settlement again", this);
        _listener = null;
        _running = StartRoutine(Run(pending));
    }

    private IEnumerator Run(PendingSettlement settlement)
    {
        for (var attempt = 0; ; attempt++)
        {
            var request = settlement.ToRequest();
            yield return request.Send(this);
            var answer = SettlementAnswer.Judge(request.Response);
            if (answer.State != SettlementState.Pending) PendingSettlement.Forget(Host.Preferences);
            // A settlement resumed from the menu has no screen to show its outcome: the log keeps it.
            if (_listener is null && answer.State != SettlementState.Pending)
                CustomLogger.ShowLog($"Pending settlement {answer.State.ToString().ToLowerInvariant()}: {request.Response.Body}", this);
            _listener?.Invoke(answer);
            if (answer.State != SettlementState.Pending) yield break;
            var pause = SettlementRetrySchedule.DelayAfter(attempt);
            CustomLogger.ShowLog($"Settlement not answered ({request.Response}); next attempt in {pause.TotalSeconds:0} s", this);
            yield return new WaitForSeconds(pause.TotalSeconds);
        }
    }
}
