namespace Orvane.Lobby;

/// <summary>The forgotten-password panel: it only opens and closes.</summary>
public class ForgotDialog : Dialog
{
}
