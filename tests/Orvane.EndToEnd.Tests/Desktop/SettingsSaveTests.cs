/*
 * Checks the round trip of player settings through Setting.json: values are saved by
 * SettingsFile.Save, directly or through SettingsFileStore behind the settings panel, and then
 * read again with SettingsFile.Read. The panel test runs the real dialog in a HeadlessHost and
 * clicks its controls. It works through Global.Instance and MessageBox.Instance, which outlive a
 * test, so Dispose puts them back before deleting the folder.
 */
using Orvane.Desktop.Configuration;
using Orvane.Engine.Headless;
using Orvane.Lobby;

namespace Orvane.EndToEnd.Tests.Desktop;

/// <summary>What the settings panel keeps in Setting.json is what the program reads at its next start, and nothing
/// else in the file changes.</summary>
public sealed class SettingsSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-settings-save-").FullName;
    private readonly List<string> _warnings = [];

    private string FilePath => Path.Combine(_dir, "Setting.json");

    public void Dispose()
    {
        Global.Instance.Settings = new PlayerSettings();
        // The store set by the panel test points into the folder deleted below, so it is replaced
        // before a later test can save through it.
        Global.Instance.SettingsStore = new UnsavedSettings();
        Global.Instance.FourColourDeck = false;
        MessageBox.Instance = null;
        Directory.Delete(_dir, recursive: true);
    }

    private DesktopSettings ReadBack()
    {
        DesktopSettings read = SettingsFile.Read(FilePath, _ => { }, _warnings.Add);
        // A saved file has to be readable without a single warning, so every read back checks that
        // as well.
        Assert.Empty(_warnings);
        return read;
    }

    /// <summary>
    /// Paths are relative to the panel's Window node. Two rows end on a particular state: choosing
    /// two sizes must keep the second, and clicking chkFourColour twice must bring back the
    /// starting value.
    /// </summary>
    public static TheoryData<string[]> Clicks => new()
    {
        { ["chkSound"] },
        { ["btnVolumeDown", "btnVolumeDown", "btnVolumeDown"] },
        { ["WindowSizes/tabWindow1600x900"] },
        { ["WindowSizes/tabWindow960x540", "WindowSizes/tabWindow1920x1080"] },
        { ["chkFourColour"] },
        { ["chkSound", "btnVolumeDown", "WindowSizes/tabWindow1600x900", "chkFourColour"] },
        { ["chkFourColour", "chkFourColour"] },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void What_the_panel_sets_is_read_back_from_the_file_beside_the_settings_it_does_not_touch(string[] clicks)
    {
        // The file holds what a rewrite could easily lose or double: a comment, a trailing comma,
        // a name in another case and settings the panel does not show.
        File.WriteAllText(FilePath, """
            {
              // the operator's gateway
              "gateway": "10.1.2.3:19095",
              "Sound": true,
              "database": "/srv/orvane.db",
            }
            """);
        // The panel starts from what the file says, and the store writes to that same file, so the
        // live settings and the file can be compared at the end.
        Global.Instance.Settings = ReadBack().Player();
        Global.Instance.SettingsStore = new SettingsFileStore(FilePath);
        var host = new HeadlessHost();
        host.LoadScreen("Settings", root =>
        {
            SettingsDialog.Build(root);
            MessageBox.Build(root);
        });
        host.Engine.Find("Settings/SettingsPanel")!.GetComponent<SettingsDialog>()!.Open();
        host.Advance(0.5);

        foreach (string control in clicks)
        {
            host.Driver.Click("Settings/SettingsPanel/Body/Window/" + control);
            host.Advance(0.1);
        }

        DesktopSettings read = ReadBack();
        Assert.Equal(Global.Instance.Settings, read.Player());
        Assert.Equal(("10.1.2.3", 19095, "/srv/orvane.db"), (read.GatewayAddress, read.GatewayPort, read.DatabasePath));
        // The search is case-sensitive: the file spells the name "Sound", so finding "sound" would
        // mean that a second entry was added instead of the existing one being changed.
        Assert.DoesNotContain("\"sound\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // No temporary file may remain beside the settings after a save.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    public static TheoryData<PlayerSettings> Values => new()
    {
        new PlayerSettings { Sound = false },
        new PlayerSettings { Volume = 0 },
        new PlayerSettings { Volume = 55, WindowWidth = 1920, WindowHeight = 1080 },
        new PlayerSettings { FourColourDeck = true, Sound = false, Volume = 10, WindowWidth = 960, WindowHeight = 540 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Saving_into_a_missing_or_empty_file_creates_one_the_reader_takes(PlayerSettings after)
    {
        // Save takes the settings before and after the change and returns null on success or the
        // reason for failure.
        Assert.Null(SettingsFile.Save(FilePath, new PlayerSettings(), after));
        Assert.Equal(after, ReadBack().Player());

        // A file with only white space is treated like a missing one, not as broken JSON.
        File.WriteAllText(FilePath, "  \n");
        Assert.Null(SettingsFile.Save(FilePath, new PlayerSettings(), after));
        Assert.Equal(after, ReadBack().Player());
    }

    [Fact]
    public void Every_spelling_of_a_name_gets_the_value_so_the_one_read_last_holds_it_too()
    {
        File.WriteAllText(FilePath, """{ "volume": 20, "VOLUME": 30 }""");
        // The reader takes the last spelling, so the value before is 30. Were only "volume"
        // changed to 70, "VOLUME" would still win with 30 and the change would be lost.
        Assert.Null(SettingsFile.Save(FilePath, new PlayerSettings { Volume = 30 }, new PlayerSettings { Volume = 70 }));
        Assert.Equal(70, ReadBack().Volume);
    }

    [Theory]
    [InlineData("{ \"sound\": ", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    public void A_file_that_is_not_a_settings_object_is_left_as_it_is_and_the_reason_given(string text, string reason)
    {
        File.WriteAllText(FilePath, text);
        string? failure = SettingsFile.Save(FilePath, new PlayerSettings(), new PlayerSettings { Sound = false });

        Assert.Contains(reason, failure, StringComparison.Ordinal);
        // A file that cannot be understood may hold something its owner can still repair, so a
        // failed save must leave its text exactly as it was.
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Nothing_changed_writes_nothing()
    {
        // Before and after are equal, so there is nothing to save and even a missing file is not
        // created.
        Assert.Null(SettingsFile.Save(FilePath, new PlayerSettings(), new PlayerSettings()));
        Assert.False(File.Exists(FilePath));
    }
}
