using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>Plays nothing and remembers every clip asked for, in order.</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private readonly List<string> _played = [];

    public IReadOnlyList<string> Played => _played;

    /// <summary>Whether asking for the sound device finds one; on unless a test takes it away.</summary>
    public bool HasDevice { get; set; } = true;

    /// <summary>How often the sound device was asked for.</summary>
    public int DeviceRequests { get; private set; }

    public void Play(string clip, float volume) => _played.Add(clip);

    public bool OpenDevice()
    {
        DeviceRequests++;
        return HasDevice;
    }

    public void Clear() => _played.Clear();
}
