namespace Orvane.Server.Game;

/// <summary>The one timer of a table: one wait at a time, its callback run under the table's lock. A callback
/// of an earlier wait that was already on its way when the timer was re-armed carries an older number and is
/// ignored. Every method but the callback runs under the table's lock.</summary>
internal sealed class TableTimer
{
    private readonly object _gate;
    private readonly TimeProvider _time;
    private readonly Action<TableWait> _elapsed;
    private readonly Action<Exception> _failed;
    private ITimer? _timer;
    private long _armed;
    private bool _stopped;

    /// <param name="gate">The table's lock, held while <paramref name="elapsed"/> runs.</param>
    /// <param name="elapsed">Called with the wait that ended.</param>
    /// <param name="failed">Receives what <paramref name="elapsed"/> threw; nothing escapes the timer thread.</param>
    public TableTimer(object gate, TimeProvider time, Action<TableWait> elapsed, Action<Exception> failed)
    {
        _gate = gate;
        _time = time;
        _elapsed = elapsed;
        _failed = failed;
    }

    public TableWait Pending { get; private set; }

    public void Arm(TableWait wait, TimeSpan due)
    {
        _timer?.Dispose();
        Pending = wait;
        var armed = ++_armed;
        _timer = _time.CreateTimer(state => OnTimer((long)state!), armed, due, Timeout.InfiniteTimeSpan);
    }

    public void Disarm()
    {
        Pending = TableWait.None;
        _armed++;
        _timer?.Dispose();
        _timer = null;
    }

    /// <summary>Disarms for good: later arms still count, but no callback runs.</summary>
    public void Stop()
    {
        _stopped = true;
        Disarm();
    }

    private void OnTimer(long armed)
    {
        try
        {
            lock (_gate)
            {
                if (Pending == TableWait.None || armed != _armed || _stopped)
                    return;
                var wait = Pending;
                Pending = TableWait.None;
                _elapsed(wait);
            }
        }
        catch (Exception ex)
        {
            _failed(ex);
        }
    }
}
