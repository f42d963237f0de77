namespace Orvane.Testing;

/// <summary>One step of a script: what it does, in words, and the doing.</summary>
internal sealed record PeerStep(string Description, Func<PeerSession, Task> Run, IReadOnlyList<Type> Mentions)
{
    public PeerStep(string description, Func<PeerSession, Task> run) : this(description, run, []) { }
}
