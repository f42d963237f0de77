/*
 * Passes text to and from raylib's clipboard calls, turning null into an empty string in both
 * directions.
 */
using Orvane.Engine.Backend;

namespace Orvane.Engine.Raylib.Input;

/// <summary>The window's system clipboard through raylib.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => RL.SetClipboardText(text ?? string.Empty);
}
