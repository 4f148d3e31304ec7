using System.Runtime.ExceptionServices;

namespace Ludo.Engine.Timing;

/// <summary>
/// Collects exceptions raised by the jobs of one update so one failing job cannot starve the rest.
/// With a handler each exception goes to it at once; without one they are rethrown after the update.
/// </summary>
internal sealed class FrameFaults(Action<Exception>? handler)
{
    private List<Exception>? _deferred;

    public void Report(Exception exception)
    {
        if (handler is not null)
            handler(exception);
        else
            (_deferred ??= []).Add(exception);
    }

    public void ThrowDeferred()
    {
        if (_deferred is null)
            return;
        if (_deferred.Count == 1)
            ExceptionDispatchInfo.Throw(_deferred[0]);
        throw new AggregateException(_deferred);
    }
}
