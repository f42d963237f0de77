namespace Orvane.Engine.Routines;

/// <summary>Yielded from a routine: resume after this many frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}
