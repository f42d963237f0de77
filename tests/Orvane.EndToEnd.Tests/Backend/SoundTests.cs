/*
 * Checks the sound path in stages: the bytes WavFile writes, the length and peak of the clips
 * ClipSynth makes, and when RaylibAudioPlayer opens a device. The player test holds on machines
 * with and without an audio device, because its later expectations follow from what the first
 * OpenDevice returned.
 */
using System.Buffers.Binary;
using Orvane.Engine.Raylib.Audio;
using RL = Raylib_cs.Raylib;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class SoundTests
{
    [Fact]
    public void Samples_become_a_mono_16_bit_wav_that_raylib_reads_back()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, 2f];
        byte[] wav = WavFile.FromSamples(samples, 22050);

        // A 44-byte header and two bytes per sample: five samples make 54 bytes. The size field at
        // offset 4 leaves out the first eight bytes, so it reads 46.
        Assert.Equal(44 + (2 * samples.Length), wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Sample i lies at 44 + 2i: offset 46 holds 1, 48 holds -1 and 52 holds 2. Full scale is
        // 32767 both ways, so -1 gives -32767 and not short.MinValue.
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        Assert.Equal(-short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(52))); // clipped, not wrapped

        var wave = RL.LoadWaveFromMemory(".wav", wav);
        try
        {
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal(1u, wave.Channels);
        }
        finally
        {
            // The wave lives in raylib's unmanaged memory, so it is released even when an
            // assertion above throws.
            RL.UnloadWave(wave);
        }
    }

    [Fact]
    public void Every_table_clip_is_short_audible_and_within_range()
    {
        // Assert.Subset takes the larger set first: these four names must exist, and further clips
        // are allowed.
        Assert.Subset(ClipSynth.Names.ToHashSet(), new HashSet<string> { "deal", "play", "pass", "gameover" });
        foreach (string name in ClipSynth.Names)
        {
            float[] s = ClipSynth.Create(name);
            Assert.InRange(s.Length / (float)ClipSynth.SampleRate, 0.03f, 1.5f);
            Assert.True(s.Max(MathF.Abs) > 0.05f, $"{name} is silent");
            Assert.True(s.Max(MathF.Abs) <= 1f, $"{name} clips");
        }
    }

    [Fact]
    public void A_player_started_without_sound_opens_the_device_when_asked_and_asks_again_while_there_is_none()
    {
        int opened = 0;
        // Started with a null bank, the player has nothing to play through; the first Play must
        // neither throw nor call the opener.
        using var player = new RaylibAudioPlayer(null, () =>
        {
            opened++;
            return SoundBank.Open(_ => { });
        });
        player.Play("deal", 1f);
        Assert.Equal(0, opened);

        bool first = player.OpenDevice();
        Assert.Equal(1, opened);
        Assert.Equal(first, player.Bank!.HasDevice);
        player.Play("deal", 1f);

        // An open device is kept; a missing one is looked for again.
        Assert.Equal(first, player.OpenDevice());
        Assert.Equal(first ? 1 : 2, opened);
    }

    [Fact]
    public void An_unknown_clip_name_is_refused() => Assert.Throws<ArgumentException>(() => ClipSynth.Create("boom"));
}
