/*
 * Checks how command-line flags are parsed into DesktopOptions and how Over lays them on top of
 * the settings from the file. Invoke runs the command with a callback that only records the
 * options, so the program itself isn't started. When parsing fails the callback isn't reached,
 * which leaves the options null and the message in the error writer.
 */
using Orvane.Desktop;
using Orvane.Desktop.Configuration;

namespace Orvane.EndToEnd.Tests.Desktop;

public sealed class CommandLineTests
{
    private static (int Exit, DesktopOptions? Options, string Errors) Invoke(params string[] args)
    {
        DesktopOptions? seen = null;
        var errors = new StringWriter();
        var parse = CommandLine.Build(o =>
        {
            seen = o;
            return 0;
        }).Parse(args);
        // Error and normal output go to writers, so messages can be checked and the test console
        // stays quiet.
        int exit = parse.Invoke(new System.CommandLine.InvocationConfiguration { Error = errors, Output = new StringWriter() });
        return (exit, seen, errors.ToString());
    }

    [Fact]
    public void Flags_override_the_settings_file_and_what_they_leave_alone_stays()
    {
        var file = new DesktopSettings { GatewayAddress = "192.168.0.5", GatewayPort = 20000, Window = new WindowSize(800, 600), DatabasePath = "a.db" };

        var (exit, options, errors) = Invoke("--gateway", "10.1.2.3:19090", "--no-server", "--window", "1920x1080", "--mute");

        Assert.True(exit == 0, errors);
        // DatabasePath has no flag here and must keep the file's a.db; --no-server and --mute turn
        // their settings to false.
        Assert.Equal(new DesktopSettings
        {
            GatewayAddress = "10.1.2.3",
            GatewayPort = 19090,
            EmbeddedServer = false,
            Window = new WindowSize(1920, 1080),
            Sound = false,
            DatabasePath = "a.db",
        }, options!.Over(file));
        Assert.Equal(file, Invoke().Options!.Over(file));
    }

    [Fact]
    public void Tls_is_off_unless_asked_for_and_a_fingerprint_turns_it_on()
    {
        // 31 times "ab:" and a last "ab" make 32 bytes, or 64 hex digits. The settings must drop
        // the colons and use capitals.
        string pin = string.Concat(Enumerable.Repeat("ab:", 31)) + "ab";
        var file = new DesktopSettings();

        // Null stands for a plain connection. With --tls alone the options equal the defaults, so
        // no fingerprint is pinned.
        Assert.Null(file.TlsOptions());
        Assert.Equal(new Quillon.Net.TlsClientOptions(), Invoke("--tls").Options!.Over(file).TlsOptions());
        DesktopSettings pinned = Invoke("--tls-fingerprint", pin).Options!.Over(file);
        Assert.True(pinned.Tls);
        Assert.Equal(string.Concat(Enumerable.Repeat("AB", 32)), pinned.TlsOptions()!.PinnedSha256);
    }

    /// <summary>
    /// Each value breaks a different rule: no port, a port that isn't a number, an IPv6 address, a
    /// wrong separator, a size out of range and a fingerprint that is too short.
    /// </summary>
    [Theory]
    [InlineData("--gateway", "10.1.2.3", "--gateway: \"10.1.2.3\" is not ADDRESS:PORT")]
    [InlineData("--gateway", "10.1.2.3:port", "--gateway: \"port\" is not a TCP port")]
    [InlineData("--gateway", "::1:19090", "is not an IPv4 address or host name")]
    [InlineData("--window", "1280*720", "--window: \"1280*720\" is not a window size")]
    [InlineData("--window", "99999x720", "--window: \"99999x720\" is outside")]
    [InlineData("--tls-fingerprint", "abcd", "--tls-fingerprint: \"abcd\": a SHA-256 fingerprint is 64 hex digits")]
    public void A_bad_flag_value_stops_the_program_with_a_message_naming_it(string flag, string value, string expected)
    {
        var (exit, options, errors) = Invoke(flag, value);

        Assert.NotEqual(0, exit);
        Assert.Null(options);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
    }
}
