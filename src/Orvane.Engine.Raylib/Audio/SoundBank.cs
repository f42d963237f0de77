using Raylib_cs;

namespace Orvane.Engine.Raylib.Audio;

/// <summary>
/// The generated clips as raylib sounds. Without a sound device nothing is loaded and
/// <see cref="Play"/> does nothing, so the program runs silently. Each clip keeps a few aliases
/// so the same clip can overlap itself (four cards dealt in quick succession).
/// </summary>
public sealed class SoundBank : IDisposable
{
    private const int Voices = 4;

    private readonly Dictionary<string, Voice> _clips = new(StringComparer.Ordinal);
    private bool _ownsDevice;

    private SoundBank()
    {
    }

    public bool HasDevice { get; private set; }

    /// <summary>Opens the sound device (if there is one) and loads every clip of <see cref="ClipSynth"/>.</summary>
    public static SoundBank Open(Action<string> info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var bank = new SoundBank();
        AlsaMessages.Silence();
        // raylib's own warning would repeat the line logged below.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        bank.HasDevice = RL.IsAudioDeviceReady();
        bank._ownsDevice = bank.HasDevice;
        if (!bank.HasDevice)
        {
            info("audio: no sound device; running silently");
            return bank;
        }

        foreach (string name in ClipSynth.Names)
        {
            byte[] wav = WavFile.FromSamples(ClipSynth.Create(name), ClipSynth.SampleRate);
            Wave wave = RL.LoadWaveFromMemory(".wav", wav);
            Sound sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            if (!RL.IsSoundValid(sound)) continue;
            var aliases = new Sound[Voices];
            aliases[0] = sound;
            for (int i = 1; i < Voices; i++) aliases[i] = RL.LoadSoundAlias(sound);
            bank._clips[name] = new Voice(aliases);
        }

        return bank;
    }

    /// <summary>Plays the clip once on top of whatever is playing; an unknown name is silent.</summary>
    public bool Play(string name, float volume = 1f)
    {
        if (!HasDevice || !_clips.TryGetValue(name, out var voice)) return false;
        Sound sound = voice.Next();
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(sound);
        return true;
    }

    public void Dispose()
    {
        foreach (var voice in _clips.Values)
        {
            for (int i = voice.Sounds.Length - 1; i >= 1; i--) RL.UnloadSoundAlias(voice.Sounds[i]);
            RL.UnloadSound(voice.Sounds[0]);
        }

        _clips.Clear();
        if (_ownsDevice)
        {
            RL.CloseAudioDevice();
            _ownsDevice = false;
        }
    }

    private sealed class Voice(Sound[] sounds)
    {
        private int _next;

        public Sound[] Sounds { get; } = sounds;

        public Sound Next()
        {
            Sound s = Sounds[_next];
            _next = (_next + 1) % Sounds.Length;
            return s;
        }
    }
}
