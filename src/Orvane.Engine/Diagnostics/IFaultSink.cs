namespace Orvane.Engine.Diagnostics;

/// <summary>Where the engine reports an exception it caught so the frame could go on: a hook, handler, routine,
/// layout, dispatched action or backend call that threw. Called on the main thread, inside the frame; it
/// must not throw (whatever it throws is dropped).</summary>
public interface IFaultSink
{
    /// <param name="where">What failed, for a person: "click handler of 'Login/Ok'".</param>
    void Report(string where, Exception error);
}
