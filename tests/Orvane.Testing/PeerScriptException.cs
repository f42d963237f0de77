namespace Orvane.Testing;

/// <summary>A script step that did not go as written: what it waited for, what came instead.</summary>
public sealed class PeerScriptException : Exception
{
    public PeerScriptException() { }

    public PeerScriptException(string message) : base(message) { }

    public PeerScriptException(string message, Exception inner) : base(message, inner) { }
}
