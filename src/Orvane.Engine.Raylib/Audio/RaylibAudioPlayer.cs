using Orvane.Engine.Backend;

namespace Orvane.Engine.Raylib.Audio;

/// <summary>Plays the generated clips; silent while no sound device is open. A program started without sound
/// opens the device (through <paramref name="open"/>) when it is asked for.</summary>
public sealed class RaylibAudioPlayer(SoundBank? bank, Func<SoundBank> open) : IAudioPlayer, IDisposable
{
    /// <summary>The loaded clips; null until the device was asked for when the program started without sound.</summary>
    public SoundBank? Bank { get; private set; } = bank;

    public void Play(string clip, float volume)
    {
        if (Bank == null || string.IsNullOrEmpty(clip)) return;
        Bank.Play(clip, volume);
    }

    public bool OpenDevice()
    {
        if (Bank is { HasDevice: true }) return true;
        // No device at the last try: ask again (one may have been plugged in since).
        Bank?.Dispose();
        Bank = null;
        Bank = open();
        return Bank.HasDevice;
    }

    public void Dispose()
    {
        Bank?.Dispose();
        Bank = null;
    }
}
