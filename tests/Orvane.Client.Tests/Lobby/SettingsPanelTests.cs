/*
 * Clicks through the settings panel in the lobby and at the table, and compares the settings in
 * Global, the engine's sound and window, the widgets, and the pairs handed to the store. The
 * constructor puts default settings and a RecordingStore into Global before a test builds its
 * fixture, so the screens start with them. Each test owns its fixture through a using declaration,
 * so the client is shut down before Dispose puts the defaults back.
 */
using Orvane.Client.Tests.Table;
using Orvane.Engine.Input;
using Orvane.Engine.Widgets;
using Orvane.Lobby;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>The settings panel from the lobby and from the table: each control changes the setting in force, puts it
/// into effect at once and hands exactly that change to the store; a store that fails says so in the message box.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// Relative to the screen: tests prefix "Login/" or "Game/", because both screens carry the
    /// same panel.
    /// </summary>
    private const string Window = "SettingsPanel/Body/Window/";

    private readonly RecordingStore _store = new();

    public SettingsPanelTests()
    {
        Global.Instance.Settings = new PlayerSettings();
        Global.Instance.SettingsStore = _store;
        Global.Instance.FourColourDeck = false;
    }

    public void Dispose()
    {
        // Global outlives the test, so the recording store and any changed settings must not stay
        // in it.
        Global.Instance.Settings = new PlayerSettings();
        Global.Instance.SettingsStore = new UnsavedSettings();
        Global.Instance.FourColourDeck = false;
    }

    /// <summary>
    /// Each row gives the clicks, the settings expected after them and the volume label. Volume
    /// moves in steps of 10 and stops at both ends: twelve presses down from 100 reach 0 after ten,
    /// and a press up at 100 changes nothing. Two presses on chkSound cancel out, while a second
    /// press on a window size keeps it.
    /// </summary>
    public static TheoryData<string[], PlayerSettings, string> Changes => new()
    {
        { ["chkSound"], new PlayerSettings { Sound = false }, "100%" },
        { ["chkSound", "chkSound"], new PlayerSettings(), "100%" },
        { ["btnVolumeDown"], new PlayerSettings { Volume = 90 }, "90%" },
        { ["btnVolumeDown", "btnVolumeDown", "btnVolumeUp"], new PlayerSettings { Volume = 90 }, "90%" },
        { [.. Enumerable.Repeat("btnVolumeDown", 12)], new PlayerSettings { Volume = 0 }, "0%" },
        { ["btnVolumeUp"], new PlayerSettings(), "100%" },
        { ["WindowSizes/tabWindow1920x1080"], new PlayerSettings { WindowWidth = 1920, WindowHeight = 1080 }, "100%" },
        { ["WindowSizes/tabWindow960x540", "WindowSizes/tabWindow960x540"], new PlayerSettings { WindowWidth = 960, WindowHeight = 540 }, "100%" },
        { ["chkFourColour"], new PlayerSettings { FourColourDeck = true }, "100%" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_control_changes_its_setting_at_once_and_hands_only_real_changes_to_the_store(string[] clicks,
        PlayerSettings expected, string volumeText)
    {
        using var f = new LoginFixture();
        f.EnterLobby();
        f.Click("Login/Lobby/Body/btnSettings");
        Assert.True(f.IsOpen("Login/SettingsPanel"));

        // The defaults, expected below when the clicks saved nothing, as with btnVolumeUp at 100%.
        var shown = new PlayerSettings();
        foreach (string control in clicks)
            f.Click("Login/" + Window + control);

        Assert.Equal(expected, Global.Instance.Settings);
        Assert.Equal(volumeText, f.Text("Login/" + Window + "txtVolume"));
        // The store saw each real change in order, from the settings before it to those after.
        Assert.All(_store.Saved, s => Assert.NotEqual(s.Before, s.After));
        Assert.Equal(expected, _store.Saved.Count == 0 ? shown : _store.Saved[^1].After);
        // The changes form a chain: for down, down, up the volume pairs are 100 to 90, 90 to 80
        // and 80 to 90.
        for (int i = 1; i < _store.Saved.Count; i++)
            Assert.Equal(_store.Saved[i - 1].After, _store.Saved[i].Before);

        Assert.Equal(expected.Sound, f.Host.Engine.Audio.Enabled);
        Assert.Equal(expected.Volume / 100f, f.Host.Engine.Audio.MasterVolume, 4);
        Assert.Equal(expected.FourColourDeck, Global.Instance.FourColourDeck);
        (int Width, int Height)? resized = expected.WindowWidth == 1280 ? null : (expected.WindowWidth, expected.WindowHeight);
        // The device's WindowSize stays null until a size is chosen; an expected width of 1280
        // marks the rows that choose none.
        Assert.Equal(resized, f.Host.Device.WindowSize);
        Assert.Equal(expected.Sound, f.Get<Toggle>("Login/" + Window + "chkSound").IsOn);
        Assert.Equal(expected.FourColourDeck, f.Get<Toggle>("Login/" + Window + "chkFourColour").IsOn);
        foreach ((int w, int h) in SettingsDialog.WindowSizes)
            Assert.Equal((w, h) == (expected.WindowWidth, expected.WindowHeight),
                f.Get<Toggle>($"Login/{Window}WindowSizes/tabWindow{w}x{h}").IsOn);
    }

    [Fact]
    public void The_panel_opens_on_the_settings_in_force_and_Escape_closes_it()
    {
        Global.Instance.Settings = new PlayerSettings { Sound = false, Volume = 40, WindowWidth = 1000, WindowHeight = 600 };
        using var f = new LoginFixture();
        f.EnterLobby();
        f.Click("Login/Lobby/Body/btnSettings");

        Assert.False(f.Get<Toggle>("Login/" + Window + "chkSound").IsOn);
        Assert.Equal("40%", f.Text("Login/" + Window + "txtVolume"));
        // A size none of the tabs offers leaves every tab off.
        Assert.All(SettingsDialog.WindowSizes, s => Assert.False(f.Get<Toggle>($"Login/{Window}WindowSizes/tabWindow{s.Width}x{s.Height}").IsOn));

        // Key, unlike Click, does not go on to run the panel's animation frames, so they are run
        // here.
        f.Key(Key.Escape);
        f.Frames(LoginFixture.PanelFrames);
        Assert.False(f.IsOpen("Login/SettingsPanel"));
        Assert.True(f.IsOpen("Login/Lobby"));
        // Filling the controls on opening must not count as a change.
        Assert.Empty(_store.Saved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_sound_on_opens_the_sound_device_and_without_one_the_switch_goes_back_off_and_says_why(bool device)
    {
        // Started without sound: no device was opened.
        Global.Instance.Settings = new PlayerSettings { Sound = false };
        using var f = new LoginFixture();
        f.Host.Audio.HasDevice = device;
        // Puts the sound-off settings into effect. This must not ask for a device: the single
        // request counted below belongs to the click on chkSound.
        SettingsDialog.Apply(f.Host.Engine, Global.Instance.Settings);
        f.EnterLobby();
        f.Click("Login/Lobby/Body/btnSettings");
        f.Click("Login/" + Window + "chkSound");

        Assert.Equal(1, f.Host.Audio.DeviceRequests);
        Assert.Equal(device, Global.Instance.Settings.Sound);
        Assert.Equal(device, f.Host.Engine.Audio.Enabled);
        Assert.Equal(device, f.Get<Toggle>("Login/" + Window + "chkSound").IsOn);
        // Without a device the setting ends where it began, so the store gets no pair.
        Assert.Equal(device ? [(new PlayerSettings { Sound = false }, new PlayerSettings())] : [], _store.Saved);
        Assert.Equal(!device, f.Shown.Contains(SettingsDialog.NoSoundDevice));

        // Sound off asks nothing of the device; on again asks once more (a device may have come since).
        if (device)
        {
            // With a device the sound is now on and has to be switched off first; without one it
            // is off already. Either way the next click is a switch-on.
            f.Click("Login/" + Window + "chkSound");
            Assert.Equal(1, f.Host.Audio.DeviceRequests);
        }
        f.Host.Audio.HasDevice = true;
        f.Click("Login/" + Window + "chkSound");
        Assert.Equal(2, f.Host.Audio.DeviceRequests);
        Assert.True(Global.Instance.Settings.Sound);
        Assert.True(f.Host.Engine.Audio.Enabled);
    }

    [Fact]
    public void A_change_the_store_cannot_keep_is_still_in_force_and_the_message_box_says_why()
    {
        // Save still records the change but returns this text as its reason for failing.
        _store.Failure = "Setting.json cannot be written (read-only)";
        using var f = new LoginFixture();
        f.EnterLobby();
        f.Click("Login/Lobby/Body/btnSettings");
        f.Click("Login/" + Window + "chkFourColour");

        Assert.True(Global.Instance.FourColourDeck);
        Assert.Contains($"{SettingsDialog.SaveFailed}: Setting.json cannot be written (read-only)", f.Shown);
    }

    [Fact]
    public void The_table_opens_the_same_panel_and_a_change_there_holds()
    {
        // This fixture's driver is used directly, so the half second advanced after a click takes
        // the place of the frames LoginFixture.Click would run.
        using var t = TableFixture.Start();
        t.Host.Driver.Click("Game/Table/Buttons/Settings");
        t.Host.Advance(0.5);
        t.Host.Driver.Click("Game/" + Window + "chkFourColour");

        Assert.True(Global.Instance.FourColourDeck);
        Assert.Equal(new PlayerSettings { FourColourDeck = true }, Assert.Single(_store.Saved).After);
        t.Host.Driver.Click("Game/" + Window + "btnClose");
        t.Host.Advance(0.5);
        // Closing makes the panel's node inactive but leaves it in the tree, so Find still returns
        // it.
        Assert.False(t.Host.Engine.Find("Game/SettingsPanel")!.ActiveSelf);
    }

    /// <summary>
    /// Keeps the changes in memory, in the order they came. Save returns null when the change was
    /// kept, or else the reason, which the message box shows after SettingsDialog.SaveFailed.
    /// </summary>
    private sealed class RecordingStore : ISettingsStore
    {
        public List<(PlayerSettings Before, PlayerSettings After)> Saved { get; } = [];
        public string? Failure { get; set; }

        public string? Save(PlayerSettings before, PlayerSettings after)
        {
            Saved.Add((before, after));
            return Failure;
        }
    }
}
