namespace Orvane.Engine.Backend;

/// <summary>A clipboard inside the process, for hosts without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
