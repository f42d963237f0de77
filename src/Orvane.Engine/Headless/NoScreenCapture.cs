using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>The headless host paints no pixels, so it has nothing to save.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public const string Reason = "screenshots are not available in the headless host";

    public bool TrySave(string path, out string? error)
    {
        error = Reason;
        return false;
    }
}
