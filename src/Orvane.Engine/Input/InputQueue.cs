namespace Orvane.Engine.Input;

/// <summary>Input events waiting for the next frame, in arrival order. Main thread only: the backend fills it
/// from its input source at the start of a frame, the automation driver between frames.</summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _events = new(64);

    public void Post(in InputEvent e) => _events.Enqueue(e);

    internal bool TryTake(out InputEvent e) => _events.TryDequeue(out e);
}
