using Orvane.Engine.Backend;
using Orvane.Engine.Input;

namespace Orvane.Engine.Headless;

/// <summary>Headless input comes only from the automation driver posting into the engine's queue.</summary>
public sealed class NoInputSource : IInputSource
{
    public void Poll(InputQueue queue)
    {
    }
}
