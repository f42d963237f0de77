using System.Runtime.InteropServices;
using FilterInstruction = Quillon.Net.Server.LinuxSockets.FilterInstruction;

namespace Quillon.Net.Server;

/// <summary>
/// A socket filter on a listener (Linux) that drops the opening segment (SYN) of every connection from a held
/// address, so that such a connection costs no accept, no descriptor and no reset: its peer sees a connect
/// that goes unanswered and times out, or gets through once the hold has ended and the filter been rebuilt.
/// Segments of connections already under way pass. At most <see cref="Capacity"/> addresses fit; the
/// rest are reset at accept as before.
/// </summary>
internal sealed class HeldAddressFilter
{
    // Classic BPF opcodes.
    private const ushort LdWordAbs = 0x20;
    private const ushort LdByteAbs = 0x30;
    private const ushort AndK = 0x54;
    private const ushort JumpAlways = 0x05;
    private const ushort JumpEqualK = 0x15;
    private const ushort ReturnK = 0x06;
    // Loads at this offset and past it read the network (IP) header; plain offsets read the TCP header.
    private const uint NetworkHeader = 0xFFF0_0000;
    private const uint Keep = uint.MaxValue;
    private const uint Drop = 0;
    private const byte SynAndAck = 0x12;
    private const byte SynOnly = 0x02;

    public const int MaxCapacity = ConnectionLimits.MaxHeldAddressFilterSize;

    private const int ENomem = 12;

    private int _capacity;
    private List<AddressKey> _filtered = [];

    public HeldAddressFilter(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, MaxCapacity);
        _capacity = capacity;
    }

    /// <summary>Addresses the filter takes at most: the setting, or less once the kernel refused a filter that
    /// long for want of socket option memory.</summary>
    public int Capacity => _capacity;

    /// <summary>True once a filter was put on the listener: connections accepted since inherit it.</summary>
    public bool EverAttached { get; private set; }

    /// <summary>True when the filter failed and was given up: held addresses are reset at accept.</summary>
    public bool Failed { get; private set; }

    /// <summary>The addresses the filter drops now.</summary>
    public IReadOnlyList<AddressKey> Filtered => _filtered;

    /// <summary>Makes the listener drop the first <see cref="Capacity"/> of <paramref name="held"/> (the caller
    /// puts those held longest first); does nothing when they are the ones filtered already. The kernel counts
    /// the old filter and the new one together against the socket's option memory while it swaps them: when
    /// that is too much, the old one is taken off first (held addresses are then reset at accept for that
    /// moment), and a filter still too long alone is halved until it fits (<paramref name="shrank"/> then says
    /// so). Returns the errno
    /// when the kernel refused the filter otherwise (it is then given up), else 0.</summary>
    public int Update(SafeHandle listener, IReadOnlyList<AddressKey> held, out bool shrank)
    {
        shrank = false;
        var swappedAlone = false;
        while (!Failed && _capacity > 0)
        {
            List<AddressKey> wanted = held.Count <= _capacity ? [.. held] : [.. held.Take(_capacity)];
            if (wanted.Count == _filtered.Count && new HashSet<AddressKey>(wanted).SetEquals(_filtered))
                return 0;
            if (wanted.Count == 0)
            {
                LinuxSockets.DetachFilter(listener);
                _filtered = wanted;
                return 0;
            }
            int error = LinuxSockets.AttachFilter(listener, Build(wanted));
            if (error == 0)
            {
                EverAttached = true;
                _filtered = wanted;
                return 0;
            }
            if (error == ENomem && !swappedAlone && _filtered.Count > 0)
            {
                LinuxSockets.DetachFilter(listener);
                _filtered = [];
                swappedAlone = true;
                continue;
            }
            if (error == ENomem && wanted.Count > 1)
            {
                _capacity = wanted.Count / 2;
                shrank = true;
                continue;
            }
            Failed = true;
            LinuxSockets.DetachFilter(listener);
            _filtered = [];
            return error;
        }
        return 0;
    }

    /// <summary>The program: keep every segment but a bare SYN; drop a bare SYN whose source is one of
    /// <paramref name="addresses"/>.</summary>
    internal static FilterInstruction[] Build(IReadOnlyList<AddressKey> addresses)
    {
        var v4 = addresses.Where(a => a.IsIPv4).ToList();
        var v6 = addresses.Where(a => !a.IsIPv4).ToList();
        var program = new List<FilterInstruction>
        {
            // The TCP flags: only a connection's opening segment is ever dropped.
            new(LdByteAbs, 0, 0, 13),
            new(AndK, 0, 0, SynAndAck),
            new(JumpEqualK, 1, 0, SynOnly),
            new(ReturnK, 0, 0, Keep),
            // The IP version.
            new(LdByteAbs, 0, 0, NetworkHeader),
            new(AndK, 0, 0, 0xF0),
            new(JumpEqualK, 1, 0, 0x40),
            new(JumpAlways, 0, 0, (uint)(1 + 2 * v4.Count + 1)),
            // IPv4: the source address at byte 12.
            new(LdWordAbs, 0, 0, NetworkHeader + 12),
        };
        foreach (AddressKey address in v4)
        {
            program.Add(new(JumpEqualK, 0, 1, address.IPv4));
            program.Add(new(ReturnK, 0, 0, Drop));
        }
        program.Add(new(ReturnK, 0, 0, Keep));
        // IPv6: the source address at bytes 8 to 23, a word at a time.
        foreach (AddressKey address in v6)
        {
            uint[] words = [(uint)(address.High >> 32), (uint)address.High, (uint)(address.Low >> 32), (uint)address.Low];
            for (var i = 0; i < 4; i++)
            {
                program.Add(new(LdWordAbs, 0, 0, NetworkHeader + 8 + (uint)(4 * i)));
                // On a mismatch, skip the rest of this address's words and its drop.
                program.Add(new(JumpEqualK, 0, (byte)(2 * (3 - i) + 1), words[i]));
            }
            program.Add(new(ReturnK, 0, 0, Drop));
        }
        program.Add(new(ReturnK, 0, 0, Keep));
        return [.. program];
    }
}
