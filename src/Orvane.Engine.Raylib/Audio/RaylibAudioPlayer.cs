using Orvane.Engine.Backend;

namespace Orvane.Engine.Raylib.Audio;

/// <summary>Plays the generated clips; silent when there is no sound device or sound is switched off.</summary>
public sealed class RaylibAudioPlayer(SoundBank? bank) : IAudioPlayer
{
    public void Play(string clip, float volume)
    {
        if (bank == null || string.IsNullOrEmpty(clip)) return;
        bank.Play(clip, volume);
    }
}
