using System.Net;

namespace Quillon.Net.Server;

/// <summary>
/// Remembers addresses whose connections keep being closed for bad frames and holds one that passes its
/// budget: while held, its new connections are refused at accept. Each further hold of the same address
/// lasts twice as long as the one before, up to a cap. The table keeps at most <see cref="Capacity"/>
/// addresses and forgets the one touched longest ago, so a spray of addresses can't grow it. Thread-safe.
/// </summary>
public sealed class AddressHolds
{
    private readonly int _capacity;
    private readonly int _maxCloses;
    private readonly TimeSpan _window;
    private readonly TimeSpan _firstHold;
    private readonly TimeSpan _maxHold;
    private readonly Dictionary<AddressKey, LinkedListNode<Entry>> _entries = [];
    // Least recently touched first.
    private readonly LinkedList<Entry> _byAge = new();

    public AddressHolds(ConnectionLimits limits, int capacity = DefaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        _maxCloses = limits.MaxBadClosesPerAddress;
        _window = limits.BadCloseWindow;
        _firstHold = limits.BadCloseHold;
        _maxHold = limits.BadCloseHoldMax;
    }

    public const int DefaultCapacity = 4096;

    public int Capacity => _capacity;

    /// <summary>Addresses remembered now.</summary>
    public int Count
    {
        get
        {
            lock (_entries)
                return _entries.Count;
        }
    }

    /// <summary>True while <paramref name="address"/> is held.</summary>
    public bool IsHeld(IPAddress address, DateTimeOffset now) => IsHeld(AddressKey.From(address), now);

    /// <summary>True while the address of <paramref name="key"/> is held; makes no objects.</summary>
    internal bool IsHeld(AddressKey key, DateTimeOffset now)
    {
        lock (_entries)
            return _entries.TryGetValue(key, out LinkedListNode<Entry>? node) && node.Value.HeldUntil > now;
    }

    /// <summary>The addresses held at <paramref name="now"/>, those whose hold ends last first.</summary>
    internal List<AddressKey> HeldAt(DateTimeOffset now)
    {
        var held = new List<(DateTimeOffset Until, AddressKey Key)>();
        lock (_entries)
        {
            foreach (Entry entry in _byAge)
            {
                if (entry.HeldUntil > now)
                    held.Add((entry.HeldUntil, entry.Key));
            }
        }
        held.Sort(static (a, b) => b.Until.CompareTo(a.Until));
        return held.ConvertAll(static h => h.Key);
    }

    /// <summary>Counts one connection of <paramref name="address"/> closed for bad frames; returns how long the
    /// address is now held when this close starts a hold, otherwise null.</summary>
    public TimeSpan? NoteBadClose(IPAddress address, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (_entries)
        {
            Entry entry = Touch(AddressKey.From(address), now);
            if (entry.HeldUntil > now)
                return null; // accepted just before the hold began
            // A quiet spell as long as the longest hold forgives the earlier holds.
            if (entry.Holds > 0 && now - entry.HeldUntil >= _maxHold)
                entry.Holds = 0;
            if (now - entry.WindowStart >= _window)
            {
                entry.WindowStart = now;
                entry.Closes = 0;
            }
            entry.Closes++;
            if (entry.Closes <= _maxCloses)
                return null;

            TimeSpan hold = HoldAfter(entry.Holds);
            entry.Holds++;
            entry.HeldUntil = now + hold;
            entry.Closes = 0;
            entry.WindowStart = entry.HeldUntil;
            return hold;
        }
    }

    private TimeSpan HoldAfter(int earlierHolds)
    {
        TimeSpan hold = _firstHold;
        for (int i = 0; i < earlierHolds && hold < _maxHold; i++)
            hold += hold;
        return hold < _maxHold ? hold : _maxHold;
    }

    private Entry Touch(AddressKey key, DateTimeOffset now)
    {
        if (_entries.TryGetValue(key, out LinkedListNode<Entry>? node))
        {
            _byAge.Remove(node);
            _byAge.AddLast(node);
            return node.Value;
        }
        if (_entries.Count >= _capacity)
        {
            LinkedListNode<Entry> oldest = _byAge.First!;
            _byAge.RemoveFirst();
            _entries.Remove(oldest.Value.Key);
        }
        node = _byAge.AddLast(new Entry(key) { WindowStart = now });
        _entries[key] = node;
        return node.Value;
    }

    private sealed class Entry(AddressKey key)
    {
        public AddressKey Key { get; } = key;
        public DateTimeOffset WindowStart { get; set; }
        public int Closes { get; set; }
        public int Holds { get; set; }
        public DateTimeOffset HeldUntil { get; set; } = DateTimeOffset.MinValue;
    }
}
