/*
 * Checks through a headless host that engine audio and device calls reach the backend, which
 * records them in place of real sound or a real screen.
 */
using Orvane.Engine.Audio;
using Orvane.Engine.Headless;

namespace Orvane.Engine.Tests;

public class AudioAndDeviceTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Clips_play_once_each_overlapping_and_nothing_plays_with_sound_off_or_a_muted_source()
    {
        var source = _host.Engine.CreateRootNode("Sound").AddComponent<AudioSource>();
        var deal = new AudioClip("deal");
        source.PlayOneShot(deal);
        source.PlayOneShot(deal);
        source.PlayOneShot(new AudioClip("pass"));
        // Each switch is tested alone: sound is enabled again before the source is muted, so
        // neither can hide a failure of the other.
        _host.Engine.Audio.Enabled = false;
        source.PlayOneShot(deal);
        _host.Engine.Audio.Enabled = true;
        source.Mute = true;
        source.PlayOneShot(deal);

        Assert.Equal(["deal", "deal", "pass"], _host.Audio.Played);
    }

    [Fact]
    public void The_never_sleep_setting_reaches_the_backend()
    {
        _host.Engine.Device.NeverSleep = true;
        Assert.True(_host.Device.NeverSleep);
    }
}
