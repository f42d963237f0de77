using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quillon.Net.Server;

/// <summary>
/// The few socket system calls the accept thread makes itself on Linux, so that a connection it refuses costs
/// no objects: accept with the peer's address into a buffer on the stack, reset-and-close by descriptor, and
/// the listener's socket filter.
/// </summary>
internal static class LinuxSockets
{
    private const int SolSocket = 1;
    private const int SoLinger = 13;
    private const int SoAttachFilter = 26;
    private const int SoDetachFilter = 27;
    private const int SoMeminfo = 55;
    private const int SkMeminfoDrops = 8;
    private const int SockCloexec = 0x80000;
    private const short PollIn = 0x1;
    private const int AfInet = 2;
    private const int AfInet6 = 10;

    private const int EIntr = 4;
    private const int EBadf = 9;
    private const int EAgain = 11;
    private const int ENomem = 12;
    private const int EInval = 22;
    private const int ENfile = 23;
    private const int EMfile = 24;
    private const int EProto = 71;
    private const int ENobufs = 105;
    private const int EConnaborted = 103;
    private const int EPerm = 1;

    private static readonly Lazy<bool> s_supported = new(Probe);

    /// <summary>True on Linux where the C library answers; elsewhere the runtime's own socket calls are used.</summary>
    public static bool IsSupported => s_supported.Value;

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            // Closing no descriptor only fails (EBADF), but shows the calls bind.
            _ = close(-1);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Takes the next connection of <paramref name="listener"/>, waiting for one; false (nothing taken)
    /// when the peer went away before it was taken. Throws a <see cref="SocketException"/> when the accept
    /// fails (<see cref="SocketError.TooManyOpenSockets"/> when descriptors ran out) and an
    /// <see cref="ObjectDisposedException"/> once the listener is closed.</summary>
    public static bool TryAccept(SafeHandle listener, out int descriptor, out AddressKey peer)
    {
        var added = false;
        listener.DangerousAddRef(ref added);
        try
        {
            var fd = (int)listener.DangerousGetHandle();
            while (true)
            {
                SockAddr address = default;
                int length = Marshal.SizeOf<SockAddr>();
                descriptor = accept4(fd, ref address, ref length, SockCloexec);
                if (descriptor >= 0)
                {
                    peer = KeyOf(ref address);
                    return true;
                }
                int error = Marshal.GetLastPInvokeError();
                switch (error)
                {
                    case EIntr:
                        continue;
                    case EAgain:
                        // The runtime may have made the listener non-blocking: wait for a connection.
                        var poll = new PollFd { Fd = fd, Events = PollIn };
                        _ = LinuxSockets.poll(ref poll, 1, 1000);
                        continue;
                    case EConnaborted or EProto or EPerm:
                        peer = default;
                        return false;
                    case EMfile or ENfile or ENobufs or ENomem:
                        throw new SocketException((int)SocketError.TooManyOpenSockets);
                    case EInval or EBadf:
                        throw new ObjectDisposedException(nameof(Socket), "the listener is closed");
                    default:
                        throw new SocketException((int)SocketError.SocketError, "accept failed with errno " + error.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
        finally
        {
            if (added)
                listener.DangerousRelease();
        }
    }

    private static AddressKey KeyOf(ref SockAddr address)
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref address, 1));
        return MemoryMarshal.Read<ushort>(bytes) switch
        {
            AfInet => AddressKey.FromIPv4(bytes.Slice(4, 4)),
            AfInet6 => AddressKey.FromIPv6(bytes.Slice(8, 16)),
            _ => default,
        };
    }

    /// <summary>Closes an accepted connection with a reset (nothing sent after it, no TIME_WAIT left).</summary>
    public static void ResetAndClose(int descriptor)
    {
        var linger = new Linger { OnOff = 1, Seconds = 0 };
        _ = setsockopt(descriptor, SolSocket, SoLinger, ref linger, Marshal.SizeOf<Linger>());
        _ = close(descriptor);
    }

    public static void Close(int descriptor) => _ = close(descriptor);

    /// <summary>Takes the listener's filter off an accepted connection, which inherits it.</summary>
    public static void DetachFilter(int descriptor)
    {
        var none = 0;
        _ = setsockopt(descriptor, SolSocket, SoDetachFilter, ref none, sizeof(int));
    }

    /// <summary>Puts a classic BPF program on the socket (replacing any before it); the errno on failure, else 0.</summary>
    public static int AttachFilter(SafeHandle socket, ReadOnlySpan<FilterInstruction> program)
    {
        var added = false;
        socket.DangerousAddRef(ref added);
        var pinned = GCHandle.Alloc(program.ToArray(), GCHandleType.Pinned);
        try
        {
            var fprog = new FilterProgram { Length = (ushort)program.Length, Instructions = pinned.AddrOfPinnedObject() };
            return setsockopt((int)socket.DangerousGetHandle(), SolSocket, SoAttachFilter, ref fprog, Marshal.SizeOf<FilterProgram>()) == 0
                ? 0
                : Marshal.GetLastPInvokeError();
        }
        finally
        {
            pinned.Free();
            if (added)
                socket.DangerousRelease();
        }
    }

    /// <summary>Takes any filter off the socket.</summary>
    public static void DetachFilter(SafeHandle socket)
    {
        var added = false;
        socket.DangerousAddRef(ref added);
        try
        {
            DetachFilter((int)socket.DangerousGetHandle());
        }
        finally
        {
            if (added)
                socket.DangerousRelease();
        }
    }

    /// <summary>Segments the kernel dropped at the socket (its filter, a full backlog) since it was made; null
    /// when unknown.</summary>
    public static long? Drops(SafeHandle socket)
    {
        var added = false;
        try
        {
            socket.DangerousAddRef(ref added);
            MemInfo info = default;
            int length = Marshal.SizeOf<MemInfo>();
            if (getsockopt((int)socket.DangerousGetHandle(), SolSocket, SoMeminfo, ref info, ref length) != 0 || length <= SkMeminfoDrops * sizeof(uint))
                return null;
            return info.Drops;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
        finally
        {
            if (added)
                socket.DangerousRelease();
        }
    }

    /// <summary>One classic BPF instruction (struct sock_filter).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public readonly record struct FilterInstruction(ushort Code, byte JumpTrue, byte JumpFalse, uint K);

    [StructLayout(LayoutKind.Sequential)]
    private struct FilterProgram
    {
        public ushort Length;
        public nint Instructions;
    }

    // Room for a sockaddr_in6 (28 bytes), the largest address an IP listener returns.
    [StructLayout(LayoutKind.Sequential)]
    private struct SockAddr
    {
        public ulong A;
        public ulong B;
        public ulong C;
        public ulong D;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Linger
    {
        public int OnOff;
        public int Seconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    // SK_MEMINFO_VARS: rmem_alloc, rcvbuf, wmem_alloc, sndbuf, fwd_alloc, wmem_queued, optmem, backlog, drops.
    [StructLayout(LayoutKind.Sequential)]
    private struct MemInfo
    {
        public uint RmemAlloc;
        public uint Rcvbuf;
        public uint WmemAlloc;
        public uint Sndbuf;
        public uint FwdAlloc;
        public uint WmemQueued;
        public uint Optmem;
        public uint Backlog;
        public uint Drops;
    }

#pragma warning disable SYSLIB1054 // The generated form needs unsafe code; these blittable calls need no marshalling.
    [DllImport("libc", SetLastError = true)]
    private static extern int accept4(int sockfd, ref SockAddr addr, ref int addrlen, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int sockfd, int level, int optname, ref Linger optval, int optlen);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int sockfd, int level, int optname, ref int optval, int optlen);

    [DllImport("libc", SetLastError = true)]
    private static extern int setsockopt(int sockfd, int level, int optname, ref FilterProgram optval, int optlen);

    [DllImport("libc", SetLastError = true)]
    private static extern int getsockopt(int sockfd, int level, int optname, ref MemInfo optval, ref int optlen);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(ref PollFd fds, uint nfds, int timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
#pragma warning restore SYSLIB1054
}
