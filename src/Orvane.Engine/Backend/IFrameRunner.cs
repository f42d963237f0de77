namespace Orvane.Engine.Backend;

/// <summary>Runs one whole frame of a host: poll input, update, paint and (in a window) present and wait for
/// the frame's time slot. The automation driver advances time only through this, so the same script
/// drives the headless host and the window. Main thread only.</summary>
public interface IFrameRunner
{
    void RunFrame();
}
