using Orvane.Engine.Backend;

namespace Orvane.Engine;

/// <summary>Device-wide settings the backend honours. Main thread only.</summary>
public sealed class DeviceSettings
{
    private readonly IDeviceControl _control;
    private bool _neverSleep;

    internal DeviceSettings(IDeviceControl control) => _control = control;

    /// <summary>Keep the screen awake while the program runs.</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set
        {
            _neverSleep = value;
            _control.SetNeverSleep(value);
        }
    }

    /// <summary>Resizes the window (screen pixels); the scene keeps its design size, letterboxed.</summary>
    public void ResizeWindow(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _control.SetWindowSize(width, height);
    }
}
