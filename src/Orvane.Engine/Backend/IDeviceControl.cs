namespace Orvane.Engine.Backend;

/// <summary>The window's side of the device settings. Called on the main thread when a setting changes.</summary>
public interface IDeviceControl
{
    /// <summary>Keep the display awake (no screen saver or sleep) while the program runs.</summary>
    void SetNeverSleep(bool neverSleep);

    /// <summary>Resizes the window to <paramref name="width"/> x <paramref name="height"/> screen pixels; a backend
    /// without a window ignores it.</summary>
    void SetWindowSize(int width, int height)
    {
    }
}
