using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>Plays nothing and remembers every clip asked for, in order.</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    private readonly List<string> _played = [];

    public IReadOnlyList<string> Played => _played;

    public void Play(string clip, float volume) => _played.Add(clip);

    public void Clear() => _played.Clear();
}
