using System.Reflection;

namespace Orvane.Engine.Raylib.Fonts;

/// <summary>
/// NanumGothic (Latin and every Hangul syllable), carried inside this assembly unmodified,
/// with its SIL Open Font License text.
/// </summary>
public static class BundledFont
{
    private const string FontResource = "Orvane.Engine.Raylib.Assets.NanumGothic.ttf";
    private const string LicenceResource = "Orvane.Engine.Raylib.Assets.NanumGothic-OFL.txt";

    private static readonly Lazy<byte[]> TtfBytes = new(() => Read(FontResource));

    /// <summary>The TrueType file's bytes.</summary>
    public static byte[] Ttf => TtfBytes.Value;

    public static string LicenceText => System.Text.Encoding.UTF8.GetString(Read(LicenceResource));

    private static byte[] Read(string name)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The resource {name} is missing from {Assembly.GetExecutingAssembly().GetName().Name}.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
