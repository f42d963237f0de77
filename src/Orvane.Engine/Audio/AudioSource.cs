namespace Orvane.Engine.Audio;

/// <summary>Plays clips for its node, each once and overlapping. Main thread only.</summary>
public sealed class AudioSource : Component
{
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Mute)
            Engine.Audio.Play(clip.Name, Volume);
    }
}
