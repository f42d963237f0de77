/*
 * Keeps shared colours and sizes in one place, so that a change here reaches the builders that
 * read them, such as those of LobbyUi.
 */
using Orvane.Engine;

namespace Orvane.Lobby;

/// <summary>Colours and sizes of the account screens: a dark-green card room with gold accents.</summary>
internal static class LobbyStyle
{
    /// <summary>
    /// Channels run from 0 to 1 and a fourth number is the opacity: Overlay is black at 0.55, so
    /// what lies below still shows through.
    /// </summary>
    public static readonly Color Background = new(0.03f, 0.15f, 0.09f);
    public static readonly Color Bar = new(0.02f, 0.09f, 0.05f, 0.95f);
    public static readonly Color Panel = new(0.06f, 0.2f, 0.12f);
    public static readonly Color PanelDeep = new(0.04f, 0.13f, 0.08f);
    public static readonly Color Overlay = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    public static readonly Color GoldDeep = new(0.78f, 0.58f, 0.16f);
    public static readonly Color Text = new(0.96f, 0.95f, 0.9f);
    public static readonly Color Dim = new(0.7f, 0.78f, 0.72f);
    public static readonly Color Ink = new(0.1f, 0.08f, 0.03f);
    public static readonly Color Field = new(0.02f, 0.08f, 0.05f);
    public static readonly Color FieldBorder = new(0.45f, 0.55f, 0.45f);
    public static readonly Color Button = new(0.14f, 0.4f, 0.24f);
    public static readonly Color Quiet = new(0.2f, 0.24f, 0.22f);
    public static readonly Color Stripe = new(1f, 1f, 1f, 0.06f);
    public static readonly Color Win = new(0.9f, 0.68f, 0.2f);

    /// <summary>
    /// The sizes have to stay const: LobbyUi uses BodySize as the default value of a parameter,
    /// which a static readonly field cannot be.
    /// </summary>
    public const float Margin = 32f;
    public const float TitleSize = 34f;
    public const float HeadingSize = 26f;
    public const float BodySize = 22f;
    public const float SmallSize = 18f;
}
