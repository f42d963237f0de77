using Orvane.Engine.Input;

namespace Orvane.Engine.Backend;

/// <summary>Turns the window's mouse and keyboard into engine events. Called on the main thread at the start
/// of every frame; posts what happened since the previous call, in order, in design pixels.</summary>
public interface IInputSource
{
    void Poll(InputQueue queue);
}
