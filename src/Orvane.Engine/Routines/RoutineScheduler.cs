namespace Orvane.Engine.Routines;

/// <summary>Resumes every routine whose wait is over, once per frame after the update pass. Routines started
/// during the pass wait for the next frame; stopped ones are dropped before the next pass.</summary>
internal sealed class RoutineScheduler(IClock clock)
{
    private readonly List<Routine> _running = [];
    private readonly List<Routine> _started = [];
    private bool _ticking;

    public void Start(Routine routine)
    {
        routine.Step(clock);
        if (!routine.IsRunning)
            return;
        (_ticking ? _started : _running).Add(routine);
    }

    public void Tick()
    {
        _running.RemoveAll(static r => !r.IsRunning);
        _ticking = true;
        try
        {
            int count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                Routine r = _running[i];
                if (!r.IsRunning)
                    continue;
                if (r.Owner.IsDestroyed || r.Owner.NodeOrNull is not { ActiveInHierarchy: true })
                {
                    r.Stop();
                    continue;
                }
                if (r.IsDue(clock))
                    r.Step(clock);
            }
        }
        finally
        {
            _ticking = false;
        }
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }
}
