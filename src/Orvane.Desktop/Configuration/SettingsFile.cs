using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvane.Desktop.Configuration;

/// <summary>
/// Reads Setting.json, a JSON object such as
/// <c>{ "gateway": "127.0.0.1:19090", "embeddedServer": true, "window": "1280x720", "sound": true, "volume": 100,
/// "fourColourDeck": false }</c>
/// (optional <c>"database"</c>: the embedded server's database file; <c>"tls": true</c> with an optional
/// <c>"tlsFingerprint"</c>: TLS to the servers, accepting the certificate with that SHA-256 fingerprint). Names are matched ignoring case.
/// A missing file means the defaults, said in one line. A value that cannot be used is named in a
/// warning and its default is kept, so a typo never stops the program from starting; a file that is not
/// JSON at all gives every default, also with a warning.
/// </summary>
public static class SettingsFile
{
    public const string Gateway = "gateway";
    public const string EmbeddedServer = "embeddedServer";
    public const string Window = "window";
    public const string Sound = "sound";
    public const string Volume = "volume";
    public const string FourColourDeck = "fourColourDeck";
    public const string Database = "database";
    public const string Tls = "tls";
    public const string TlsFingerprint = "tlsFingerprint";

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads the file at <paramref name="path"/> (relative to the working directory).</summary>
    public static DesktopSettings Read(string path, Action<string> info, Action<string> warning)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(warning);
        if (!File.Exists(path))
        {
            info($"{path}: not found in {Environment.CurrentDirectory}; using the default settings");
            return new DesktopSettings();
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning($"{path}: cannot be read ({e.Message}); using the default settings");
            return new DesktopSettings();
        }

        return Parse(text, path, info, warning);
    }

    /// <summary>Reads settings from the text of a settings file; <paramref name="name"/> starts every message.</summary>
    public static DesktopSettings Parse(string text, string name, Action<string> info, Action<string> warning)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(warning);
        if (string.IsNullOrWhiteSpace(text))
        {
            info($"{name}: empty; using the default settings");
            return new DesktopSettings();
        }

        try
        {
            using var document = JsonDocument.Parse(text, JsonOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warning($"{name}: is not a JSON object {{ ... }}; using the default settings");
                return new DesktopSettings();
            }

            var settings = new DesktopSettings();
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
                settings = Apply(settings, property, name, warning);
            return settings;
        }
        catch (JsonException e)
        {
            warning($"{name}: is not valid JSON (line {e.LineNumber + 1}: {e.Message}); using the default settings");
            return new DesktopSettings();
        }
    }

    /// <summary>Writes the settings that differ between <paramref name="before"/> and <paramref name="after"/> into the
    /// file at <paramref name="path"/>, keeping every other setting in it (comments are not kept); a missing file is
    /// created. The file is replaced whole, so a failed write leaves the old one. Null when written, otherwise why not:
    /// a file that is not a settings object is left as it is.</summary>
    public static string? Save(string path, PlayerSettings before, PlayerSettings after)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(after);
        var changes = new List<(string Key, JsonNode Value)>();
        if (before.Sound != after.Sound)
            changes.Add((Sound, JsonValue.Create(after.Sound)));
        if (before.Volume != after.Volume)
            changes.Add((Volume, JsonValue.Create(after.Volume)));
        if (before.WindowWidth != after.WindowWidth || before.WindowHeight != after.WindowHeight)
            changes.Add((Window, JsonValue.Create(new WindowSize(after.WindowWidth, after.WindowHeight).ToString())));
        if (before.FourColourDeck != after.FourColourDeck)
            changes.Add((FourColourDeck, JsonValue.Create(after.FourColourDeck)));
        if (changes.Count == 0)
            return null;

        try
        {
            string text = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
            JsonObject settings;
            if (string.IsNullOrWhiteSpace(text))
                settings = [];
            else if (JsonNode.Parse(text, documentOptions: JsonOptions) is JsonObject read)
                settings = read;
            else
                return $"{path} is not a JSON object {{ ... }}; it is left as it is";

            foreach ((string key, JsonNode value) in changes)
            {
                // Every spelling of the name gets the value, since the last one read is the one in force.
                string[] spellings = [.. settings.Select(p => p.Key).Where(k => k.Equals(key, StringComparison.OrdinalIgnoreCase))];
                if (spellings.Length == 0)
                    settings[key] = value;
                foreach (string spelling in spellings)
                    settings[spelling] = value.DeepClone();
            }

            string temporary = path + ".tmp";
            File.WriteAllText(temporary, settings.ToJsonString(WrittenJson) + "\n");
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (JsonException e)
        {
            return $"{path} is not valid JSON (line {e.LineNumber + 1}); it is left as it is";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} cannot be written ({e.Message})";
        }
    }

    private static readonly JsonSerializerOptions WrittenJson = new() { WriteIndented = true };

    private static DesktopSettings Apply(DesktopSettings settings, JsonProperty property, string name, Action<string> warning)
    {
        JsonElement value = property.Value;
        string key = property.Name;
        void Bad(string why, string fallback) => warning($"{name}: \"{key}\": {why}; using {fallback}");

        if (key.Equals(Gateway, StringComparison.OrdinalIgnoreCase))
        {
            string fallback = $"{settings.GatewayAddress}:{settings.GatewayPort}";
            if (value.ValueKind != JsonValueKind.String) { Bad($"{value.GetRawText()} is not a text such as \"127.0.0.1:19090\"", fallback); return settings; }
            GatewayEndpoint? endpoint = GatewayEndpoint.Parse(value.GetString()!, out string? error);
            if (endpoint is null) { Bad(error!, fallback); return settings; }
            return settings with { GatewayAddress = endpoint.Value.Address, GatewayPort = endpoint.Value.Port };
        }

        if (key.Equals(Window, StringComparison.OrdinalIgnoreCase))
        {
            string fallback = settings.Window.ToString();
            if (value.ValueKind != JsonValueKind.String) { Bad($"{value.GetRawText()} is not a text such as \"1280x720\"", fallback); return settings; }
            WindowSize? size = WindowSize.Parse(value.GetString()!, out string? error);
            if (size is null) { Bad(error!, fallback); return settings; }
            return settings with { Window = size.Value };
        }

        if (key.Equals(EmbeddedServer, StringComparison.OrdinalIgnoreCase))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Bad($"{value.GetRawText()} is not true or false", Lower(settings.EmbeddedServer)); return settings; }
            return settings with { EmbeddedServer = value.GetBoolean() };
        }

        if (key.Equals(Sound, StringComparison.OrdinalIgnoreCase))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Bad($"{value.GetRawText()} is not true or false", Lower(settings.Sound)); return settings; }
            return settings with { Sound = value.GetBoolean() };
        }

        if (key.Equals(Volume, StringComparison.OrdinalIgnoreCase))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int volume)
                || volume is < PlayerSettings.MinVolume or > PlayerSettings.MaxVolume)
            {
                Bad($"{value.GetRawText()} is not a whole number from 0 to 100", settings.Volume.ToString(CultureInfo.InvariantCulture));
                return settings;
            }
            return settings with { Volume = volume };
        }

        if (key.Equals(FourColourDeck, StringComparison.OrdinalIgnoreCase))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Bad($"{value.GetRawText()} is not true or false", Lower(settings.FourColourDeck)); return settings; }
            return settings with { FourColourDeck = value.GetBoolean() };
        }

        if (key.Equals(Database, StringComparison.OrdinalIgnoreCase))
        {
            if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            {
                Bad($"{value.GetRawText()} is not a file path", "the database in the user's data folder");
                return settings;
            }
            return settings with { DatabasePath = value.GetString() };
        }

        if (key.Equals(Tls, StringComparison.OrdinalIgnoreCase))
        {
            if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Bad($"{value.GetRawText()} is not true or false", Lower(settings.Tls)); return settings; }
            return settings with { Tls = value.GetBoolean() };
        }

        if (key.Equals(TlsFingerprint, StringComparison.OrdinalIgnoreCase))
        {
            string? pin = value.ValueKind == JsonValueKind.String ? Quillon.Net.TlsClientOptions.NormalizeFingerprint(value.GetString(), out _) : null;
            if (pin is null) { Bad($"{value.GetRawText()} is not a SHA-256 fingerprint of 64 hex digits", "the system's trust store"); return settings; }
            return settings with { TlsFingerprint = pin };
        }

        warning($"{name}: unknown setting \"{key}\" ignored (known: {Gateway}, {EmbeddedServer}, {Window}, {Sound}, {Volume}, {FourColourDeck}, {Database}, {Tls}, {TlsFingerprint})");
        return settings;
    }

    private static string Lower(bool value) => value ? "true" : "false";
}
