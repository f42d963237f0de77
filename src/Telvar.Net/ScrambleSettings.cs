namespace Telvar.Net;

/// <summary>
/// The XOR key every new <see cref="ClientSock"/> and <see cref="ServerSock"/> starts with.
/// Both ends of a connection must use the same key, so a deployment sets its own here (or per
/// wrapper through <c>EncDecKey</c>) before it creates wrappers.
/// </summary>
public static class ScrambleSettings
{
    private static readonly byte[] s_builtInKey = [0x5A, 0xC3, 0x1E, 0x97];
    private static byte[] s_defaultKey = (byte[])s_builtInKey.Clone();

    /// <summary>The key used when the deployment sets none: 5A C3 1E 97.</summary>
    public static ReadOnlySpan<byte> BuiltInKey => s_builtInKey;

    /// <summary>The key new wrappers copy at construction; a copy is returned and stored.</summary>
    public static byte[] DefaultKey
    {
        get => (byte[])Volatile.Read(ref s_defaultKey).Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref s_defaultKey, (byte[])value.Clone());
        }
    }
}
