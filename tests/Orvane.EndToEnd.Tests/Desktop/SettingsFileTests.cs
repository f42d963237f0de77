/*
 * Pins down how SettingsFile turns JSON text into a DesktopSettings: what it accepts, what it
 * warns about and which defaults it falls back to. Parse is tested on text and Read on paths; both
 * report through two callbacks, which here append to the _info and _warnings lists. xUnit creates
 * the class anew for each case, so the lists start empty and a test can demand exactly one message
 * or none.
 */
using Orvane.Desktop.Configuration;

namespace Orvane.EndToEnd.Tests.Desktop;

public sealed class SettingsFileTests
{
    private readonly List<string> _info = [];
    private readonly List<string> _warnings = [];

    private DesktopSettings Parse(string json) => SettingsFile.Parse(json, "Setting.json", _info.Add, _warnings.Add);

    [Fact]
    public void Every_setting_is_read_names_ignoring_case_with_comments_and_trailing_commas()
    {
        DesktopSettings s = Parse("""
            {
              // a remote gateway
              "Gateway": "10.1.2.3:19095",
              "embeddedserver": false,
              "window": "1600x900",
              "sound": false,
              "Volume": 35,
              "fourcolourdeck": true,
              "database": "/tmp/x/orvane.db",
              "TLS": true,
              "tlsfingerprint": "00112233445566778899aabbccddeeff00112233445566778899AABBCCDDEEFF",
            }
            """);

        // DesktopSettings compares by value, so one assertion covers all its settings. The
        // fingerprint was written partly in lower case and is expected in upper case, so the
        // reader normalises it.
        Assert.Equal(new DesktopSettings
        {
            GatewayAddress = "10.1.2.3",
            GatewayPort = 19095,
            EmbeddedServer = false,
            Window = new WindowSize(1600, 900),
            Sound = false,
            Volume = 35,
            FourColourDeck = true,
            DatabasePath = "/tmp/x/orvane.db",
            Tls = true,
            TlsFingerprint = "00112233445566778899AABBCCDDEEFF00112233445566778899AABBCCDDEEFF",
        }, s);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The expected texts are fragments of the warning, which quotes the name and the rejected
    /// value. Volume 101 ends at 100 because that is the default, which 2.5 and "loud" must give as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("""{ "gateway": "10.1.2.3" }""", "\"gateway\": \"10.1.2.3\" is not ADDRESS:PORT")]
    [InlineData("""{ "gateway": "10.1.2.3:70000" }""", "\"gateway\": \"70000\" is not a TCP port")]
    [InlineData("""{ "gateway": 19090 }""", "\"gateway\": 19090 is not a text")]
    [InlineData("""{ "window": "big" }""", "\"window\": \"big\" is not a window size")]
    [InlineData("""{ "window": "100x50" }""", "\"window\": \"100x50\" is outside 320x180")]
    [InlineData("""{ "sound": "yes" }""", "\"sound\": \"yes\" is not true or false; using true")]
    [InlineData("""{ "embeddedServer": 1 }""", "\"embeddedServer\": 1 is not true or false; using true")]
    [InlineData("""{ "database": "" }""", "\"database\": \"\" is not a file path")]
    [InlineData("""{ "volume": 101 }""", "\"volume\": 101 is not a whole number from 0 to 100; using 100")]
    [InlineData("""{ "volume": 2.5 }""", "\"volume\": 2.5 is not a whole number")]
    [InlineData("""{ "volume": "loud" }""", "\"volume\": \"loud\" is not a whole number")]
    [InlineData("""{ "fourColourDeck": 1 }""", "\"fourColourDeck\": 1 is not true or false; using false")]
    [InlineData("""{ "colour": 3 }""", "unknown setting \"colour\" ignored")]
    [InlineData("""{ "tls": "on" }""", "\"tls\": \"on\" is not true or false; using false")]
    [InlineData("""{ "tlsFingerprint": "12:34" }""", "\"tlsFingerprint\": \"12:34\" is not a SHA-256 fingerprint")]
    public void A_bad_value_is_named_and_only_that_value_falls_back(string json, string expected)
    {
        // A good value beside the bad one is kept.
        string withGood = json.Replace("{", "{ \"window\": \"1024x768\", ", StringComparison.Ordinal);
        // A row that tests window cannot have a good window put beside it, since the name would
        // then occur twice; it gets sound set to false, which differs from the default and so
        // shows that it was kept.
        if (json.Contains("\"window\"", StringComparison.Ordinal))
            withGood = json.Replace("{", "{ \"sound\": false, ", StringComparison.Ordinal);

        DesktopSettings s = Parse(withGood);

        // Exactly one warning also proves that the good neighbour was accepted without complaint.
        string warning = Assert.Single(_warnings);
        Assert.StartsWith("Setting.json: ", warning, StringComparison.Ordinal);
        Assert.Contains(expected, warning, StringComparison.Ordinal);
        var defaults = new DesktopSettings();
        if (json.Contains("\"window\"", StringComparison.Ordinal))
            Assert.Equal(defaults with { Sound = false }, s);
        else
            Assert.Equal(defaults with { Window = new WindowSize(1024, 768) }, s);
    }

    /// <summary>
    /// The first row is cut off in the middle of the object and fails as JSON; the other two are
    /// valid JSON whose root is an array or a string.
    /// </summary>
    [Theory]
    [InlineData("{ \"gateway\": ", "is not valid JSON (line 1")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("\"hello\"", "is not a JSON object")]
    public void A_file_that_is_not_a_settings_object_gives_every_default_with_a_warning(string text, string expected)
    {
        // Parse has to run before the next assertion, because it is what fills _warnings.
        Assert.Equal(new DesktopSettings(), Parse(text));
        Assert.Contains(expected, Assert.Single(_warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_in_one_line_and_creates_nothing()
    {
        string dir = Directory.CreateTempSubdirectory("orvane-settings-").FullName;
        try
        {
            string path = Path.Combine(dir, "Setting.json");
            Assert.Equal(new DesktopSettings(), SettingsFile.Read(path, _info.Add, _warnings.Add));
            Assert.Contains("not found", Assert.Single(_info), StringComparison.Ordinal);
            Assert.Empty(_warnings);
            // Reading must not leave a default file behind.
            Assert.False(File.Exists(path));

            // The folder itself is passed as the path here: something that exists but cannot be
            // read as a file must give the defaults too, not an exception.
            Assert.Equal(new DesktopSettings(), SettingsFile.Read(dir, _info.Add, _warnings.Add));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_defaults_are_the_local_gateway_with_the_embedded_server_sound_and_the_design_size()
    {
        // Blank text counts as no settings at all rather than as broken JSON, hence no warning.
        // Settings left out of this initialiser have their defaults on both sides, so only the
        // values listed here are pinned.
        Assert.Equal(new DesktopSettings
        {
            GatewayAddress = "127.0.0.1",
            GatewayPort = 19090,
            EmbeddedServer = true,
            Window = new WindowSize(1280, 720),
            Sound = true,
            DatabasePath = null,
        }, Parse("  "));
        Assert.Empty(_warnings);
    }
}
