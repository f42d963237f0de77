namespace Orvane.Engine.Backend;

/// <summary>Real (unscaled) seconds since the previous frame. Called once at the start of every frame on the
/// main thread. The window measures them; the headless host returns a fixed step.</summary>
public interface IFrameTimer
{
    float NextFrameDelta();
}
