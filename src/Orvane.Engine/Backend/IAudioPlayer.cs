namespace Orvane.Engine.Backend;

/// <summary>Plays a named clip once, on top of whatever is playing. An unknown clip or a machine without a
/// sound device plays nothing and never throws. Called on the main thread.</summary>
public interface IAudioPlayer
{
    void Play(string clip, float volume);

    /// <summary>Opens the sound device if it is not open yet (the program may have started without it); true when
    /// one is open. A machine without a sound device answers false.</summary>
    bool OpenDevice();
}
