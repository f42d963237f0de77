using Quillon.Log;

namespace Orvane.Event;

/// <summary>
/// One event queue of a pump, with its own mutex. Any thread appends; only the pump removes, so an
/// event it picked is still where it found it when its handler returns. Handlers run without the
/// mutex held, so a handler may append to the same queue.
/// </summary>
internal sealed class EventQueue<TEvent> where TEvent : class
{
    private readonly object m_lock = new();
    private readonly List<TEvent> m_events = [];
    private readonly string m_owner;

    public EventQueue(string owner) => m_owner = owner;

    public int Count
    {
        get { lock (m_lock) return m_events.Count; }
    }

    public void Append(TEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        lock (m_lock)
            m_events.Add(evt);
    }

    public IReadOnlyList<TEvent> Snapshot()
    {
        lock (m_lock)
            return [.. m_events];
    }

    public void Clear()
    {
        lock (m_lock)
            m_events.Clear();
    }

    /// <summary>
    /// Delivers the oldest event whose id has a handler and removes it; events without a handler stay
    /// where they are. A failing handler is logged and its event removed all the same.
    /// </summary>
    /// <param name="handlerOf">the handler of an event, or none</param>
    /// <param name="idOf">the event's id, for the log</param>
    /// <param name="within">only the events this many places from the front are looked at: those that were
    /// queued when the step began, so that an event raised during the step waits for the next one</param>
    /// <returns>whether an event was delivered</returns>
    public bool DeliverOne(Func<TEvent, Action<TEvent>?> handlerOf, Func<TEvent, string> idOf, int within = int.MaxValue)
    {
        TEvent? chosen = null;
        Action<TEvent>? handler = null;
        int index = -1;
        lock (m_lock)
        {
            for (int i = 0; i < Math.Min(within, m_events.Count); i++)
            {
                handler = handlerOf(m_events[i]);
                if (handler is not null)
                {
                    chosen = m_events[i];
                    index = i;
                    break;
                }
            }
        }
        if (chosen is null || handler is null)
            return false;

        try
        {
            handler(chosen);
        }
#pragma warning disable CA1031 // The pump keeps running whatever a screen's handler does.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            DebugLog.Warning($"{m_owner}: the handler of \"{idOf(chosen)}\" failed: {ex}");
        }
        finally
        {
            lock (m_lock)
            {
                // Only the pump removes, so the event is still at its place unless a test reset the queue.
                if (index < m_events.Count && ReferenceEquals(m_events[index], chosen))
                    m_events.RemoveAt(index);
                else
                    m_events.Remove(chosen);
            }
        }
        return true;
    }
}
