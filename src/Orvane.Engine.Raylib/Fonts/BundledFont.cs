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

    private static readonly Lazy<FontFile> InPlace = new(() => FontFile.FromResource(Open(FontResource)));

    /// <summary>The TrueType file where the assembly holds it (not copied).</summary>
    public static FontFile File => InPlace.Value;

    /// <summary>A copy of the TrueType file's bytes.</summary>
    public static byte[] Ttf => File.Bytes.ToArray();

    public static string LicenceText => System.Text.Encoding.UTF8.GetString(Read(LicenceResource));

    private static Stream Open(string name) =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The resource {name} is missing from {Assembly.GetExecutingAssembly().GetName().Name}.");

    private static byte[] Read(string name)
    {
        using Stream stream = Open(name);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
