/*
 * Checks how one frame's pressed keys and typed characters are merged into a single list of
 * events. The two arrive as separate lists, each in its own order, and a text box needs them
 * joined: "3" then Tab must type before the focus moves. Interleave puts a character right after
 * the key that would produce it, and the tests compare the result as a short string.
 */
using Orvane.Engine.Input;
using Orvane.Engine.Raylib.Input;
using Raylib_cs;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class KeyCharOrderTests
{
    // Keys by name, characters as typed; the expected events read "K:Tab" for a key, "C:3" for a character.
    [Theory]
    [InlineData("Three Tab", "3", KeyModifiers.None, "K:D3 C:3 K:Tab")]
    [InlineData("Tab Three", "3", KeyModifiers.None, "K:Tab K:D3 C:3")]
    [InlineData("S Tab E", "se", KeyModifiers.None, "K:S C:s K:Tab K:E C:e")]
    [InlineData("Space Enter", " ", KeyModifiers.None, "K:Space C:  K:Enter")]
    [InlineData("Apostrophe Backspace", "'", KeyModifiers.None, "C:' K:Backspace")]
    [InlineData("Kp1 KpEnter", "1", KeyModifiers.None, "C:1 K:Enter")]
    [InlineData("A", "", KeyModifiers.Control, "K:A")]
    [InlineData("A Tab", "x", KeyModifiers.Control, "K:A K:Tab C:x")]
    [InlineData("Tab", "가나", KeyModifiers.None, "K:Tab C:가 C:나")]
    [InlineData("Three Four", "3", KeyModifiers.Shift, "K:D3 C:3 K:D4")]
    public void Keys_and_characters_of_one_frame_come_out_in_the_order_they_were_typed(string keys, string chars, KeyModifiers modifiers, string expected)
    {
        // These are raylib's key names, while the expected text uses the engine's, so Three
        // becomes D3 and KpEnter becomes Enter.
        KeyboardKey[] pressed = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToArray();
        int[] typed = EnumerateRunes(chars);
        var events = new List<InputEvent>();

        // A character that fits none of the keys comes after them, as "x" or the Hangul do.
        // Apostrophe and Kp1 give only their character and no key event. In the last row "3" goes
        // with D3, and D4 stands alone.
        KeyCharOrder.Interleave(pressed, typed, modifiers, events);

        Assert.Equal(expected, string.Join(" ", events.Select(Describe)));
        Assert.All(events.Where(e => e.Kind == InputEventKind.KeyDown), e => Assert.Equal(modifiers, e.Modifiers));
    }

    private static int[] EnumerateRunes(string text) => text.EnumerateRunes().Select(r => r.Value).ToArray();

    private static string Describe(InputEvent e) => e.Kind switch
    {
        InputEventKind.KeyDown => "K:" + e.Key,
        InputEventKind.Character => "C:" + char.ConvertFromUtf32(e.Codepoint),
        _ => e.Kind.ToString(),
    };
}
