using Orvane.Engine.Backend;
using Orvane.Engine.Diagnostics;

namespace Orvane.Engine.Audio;

/// <summary>The program's sound switch and volume in front of the backend's player. Main thread only.</summary>
public sealed class AudioOutput
{
    private readonly IAudioPlayer _player;
    private readonly GameEngine _engine;
    private float _volume = 1f;

    internal AudioOutput(GameEngine engine, IAudioPlayer player)
    {
        _engine = engine;
        _player = player;
    }

    /// <summary>Sound on or off (the player's setting); off plays nothing.</summary>
    public bool Enabled { get; set; } = true;

    public float MasterVolume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Opens the sound device if it is not open yet; false when there is none, or opening it failed.</summary>
    public bool OpenDevice()
    {
        try
        {
            return _player.OpenDevice();
        }
        catch (Exception e)
        {
            EngineLog.Fault(_engine, "opening the sound device", e);
            return false;
        }
    }

    /// <summary>Plays a clip once, on top of whatever is playing.</summary>
    public void Play(string clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Enabled)
            return;
        try
        {
            _player.Play(clip, Math.Clamp(volume, 0f, 1f) * _volume);
        }
        catch (Exception e)
        {
            EngineLog.Fault(_engine, $"playing '{clip}'", e);
        }
    }
}
