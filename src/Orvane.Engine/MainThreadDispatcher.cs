using System.Collections.Concurrent;
using Orvane.Engine.Diagnostics;

namespace Orvane.Engine;

/// <summary>Hands work from other threads to the frame loop. <see cref="Post"/> may be called from any
/// thread; the actions run on the main thread at the start of the next frame, in the order posted.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly GameEngine? _engine;

    public MainThreadDispatcher()
    {
    }

    internal MainThreadDispatcher(GameEngine engine) => _engine = engine;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
        _engine?.Wake();
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending()
    {
        int count = _pending.Count;
        for (int i = 0; i < count && _pending.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Fault(_engine, "dispatched action", e);
            }
        }
    }
}
