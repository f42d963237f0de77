/*
 * Builds each clip as mono float samples, nominally between -1 and 1, at one shared sample rate.
 * Create picks a recipe by name; the recipes shape noise or sine waves with a volume envelope,
 * then join them end to end or add them together. SoundBank.Open walks Names, calls Create for
 * each and hands the samples to WavFile, so nothing here touches the sound device.
 */
namespace Orvane.Engine.Raylib.Audio;

/// <summary>
/// Synthesises the table's short sounds: a card flick for "deal", a firmer snap for "play",
/// a soft double knock for "pass", a rising chime for "gameover", and a few emotion sounds.
/// Every clip is generated from a fixed seed, so it is the same on every run.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>The names of the clips this synthesiser makes.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["deal", "play", "pass", "gameover", "emotion_1", "emotion_2", "emotion_3", "emotion_4", "emotion_5", "emotion_6"];

    /// <summary>
    /// Names and this switch must agree: SoundBank.Open creates every listed name, so one without a
    /// case throws there. Matching is case-sensitive, and each call synthesises a new array.
    /// </summary>
    public static float[] Create(string name) => name switch
    {
        "deal" => Flick(0.07f, 3800, 0.45f, seed: 1),
        "play" => Mix(Flick(0.11f, 2200, 0.6f, seed: 2), Tone(0.11f, 180, 0.25f, decay: 30)),
        "pass" => Concat(Knock(0.06f), Silence(0.06f), Knock(0.06f)),
        "gameover" => Concat(Tone(0.14f, 523.25f, 0.35f, 8), Tone(0.14f, 659.25f, 0.35f, 8), Tone(0.34f, 783.99f, 0.35f, 5)),
        "emotion_1" => Sweep(0.25f, 400, 900, 0.35f),   // cheer
        "emotion_2" => Sweep(0.3f, 700, 250, 0.35f),    // groan
        "emotion_3" => Concat(Tone(0.08f, 880, 0.3f, 20), Tone(0.08f, 1175, 0.3f, 20)), // ding-ding
        "emotion_4" => Vibrato(0.35f, 330, 0.3f),      // laugh
        "emotion_5" => Concat(Knock(0.05f), Knock(0.05f), Knock(0.05f)), // hurry
        "emotion_6" => Tone(0.4f, 220, 0.3f, 6),        // hmm
        _ => throw new ArgumentException($"No clip is named \"{name}\".", nameof(name)),
    };

    /// <summary>
    /// The fraction is cut off: 0.07 s gives 1543.5, so 1543 samples.
    /// </summary>
    private static int Count(float seconds) => (int)(seconds * SampleRate);

    private static float[] Flick(float seconds, float brightness, float volume, int seed)
    {
        // The fixed seed makes the noise repeatable; "deal" and "play" use different ones.
        var random = new Random(seed);
        var samples = new float[Count(seconds)];
        // A one-pole low-pass; what it takes away from white noise is the bright click of a card.
        float low = 0, alpha = 1 - MathF.Exp(-2 * MathF.PI * brightness / SampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float noise = (float)((random.NextDouble() * 2) - 1);
            low += alpha * (noise - low);
            // The rise from zero takes 0.5 ms, about 11 samples, while the exponential decay
            // already runs; starting at full level would add a click.
            float envelope = MathF.Exp(-t * 45) * MathF.Min(1, t * 2000);
            samples[i] = (noise - low) * envelope * volume;
        }

        return samples;
    }

    private static float[] Knock(float seconds) => Tone(seconds, 140, 0.5f, decay: 55);

    private static float[] Tone(float seconds, float frequency, float volume, float decay)
    {
        var samples = new float[Count(seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A 2.5 ms rise and a 5 ms fall to nearly zero keep the joins made by Concat free of
            // clicks, however slow the decay is.
            float envelope = MathF.Exp(-t * decay) * MathF.Min(1, t * 400) * MathF.Min(1, (seconds - t) * 200);
            samples[i] = (MathF.Sin(2 * MathF.PI * frequency * t) + (0.3f * MathF.Sin(4 * MathF.PI * frequency * t))) * envelope * volume;
        }

        return samples;
    }

    private static float[] Sweep(float seconds, float from, float to, float volume)
    {
        var samples = new float[Count(seconds)];
        float phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = from + ((to - from) * (t / seconds));
            // Phase is summed step by step because the pitch moves. Using sin(2πft) with the
            // changing f would overshoot: a sweep from 400 to 900 Hz would end near 1400.
            phase += 2 * MathF.PI * f / SampleRate;
            float envelope = MathF.Sin(MathF.PI * t / seconds);
            samples[i] = MathF.Sin(phase) * envelope * volume;
        }

        return samples;
    }

    private static float[] Vibrato(float seconds, float frequency, float volume)
    {
        var samples = new float[Count(seconds)];
        float phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The pitch swings 8% either way nine times a second, so 330 Hz moves between about
            // 304 and 356.
            float f = frequency * (1 + (0.08f * MathF.Sin(2 * MathF.PI * 9 * t)));
            phase += 2 * MathF.PI * f / SampleRate;
            // The absolute value turns a 6 Hz sine into 12 pulses a second, fading overall.
            float envelope = MathF.Abs(MathF.Sin(2 * MathF.PI * 6 * t)) * MathF.Exp(-t * 3);
            samples[i] = MathF.Sin(phase) * envelope * volume;
        }

        return samples;
    }

    private static float[] Silence(float seconds) => new float[Count(seconds)];

    private static float[] Concat(params float[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// The shorter clip counts as silence past its end. Sums are not limited here; WavFile clamps
    /// them.
    /// </summary>
    private static float[] Mix(float[] a, float[] b)
    {
        var mixed = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < mixed.Length; i++)
            mixed[i] = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0);
        return mixed;
    }
}
