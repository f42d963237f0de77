namespace Orvane.Engine.Backend;

/// <summary>Saves the last painted frame as a PNG. Called on the main thread between frames.</summary>
public interface IScreenCapture
{
    /// <summary>True when the file was written; otherwise false with a reason for the log.</summary>
    bool TrySave(string path, out string? error);
}
