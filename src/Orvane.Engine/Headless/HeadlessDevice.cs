using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>Remembers the device settings asked for.</summary>
public sealed class HeadlessDevice : IDeviceControl
{
    public bool NeverSleep { get; private set; }

    public void SetNeverSleep(bool neverSleep) => NeverSleep = neverSleep;
}
