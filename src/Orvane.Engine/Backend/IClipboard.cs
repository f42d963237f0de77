namespace Orvane.Engine.Backend;

/// <summary>The window's clipboard, as text. Main thread only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
