using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.Input;
using Orvane.Engine.Rendering;
using Orvane.Module.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>The lobby's buttons light up under the mouse as the table's do, and a still mouse lets the window rest.</summary>
public sealed class LobbyHoverTests
{
    private static readonly string[] Lit =
        ["Login/Lobby/Body/TopBar/btnDeposit", "Login/Lobby/Body/TopBar/btnProfile", "Login/Lobby/Body/btnSettings", "Login/Lobby/Body/Home/Body/Games/Game1"];

    [Fact]
    public void A_lobby_button_under_the_mouse_is_lit_over_its_own_rectangle_and_only_while_the_mouse_is_on_it()
    {
        using var f = new LoginFixture();
        f.EnterLobby();
        HoverHighlight hover = f.Node("Login").GetComponent<HoverHighlight>()!;
        void PointAt(Vector2 at)
        {
            f.Host.Engine.Input.Queue.Post(InputEvent.Move(at));
            f.Frame();
        }
        Node? Glow(Node over) => over.Find("Hover") is { ActiveSelf: true } glow ? glow : null;

        foreach (string path in Lit)
        {
            Node button = f.Node(path);
            PointAt(button.WorldRect.Center);
            Assert.Same(button, hover.LitButton?.Node);
            Assert.Equal(button.WorldRect, Glow(button)!.WorldRect);
            Assert.All(Lit.Where(p => p != path), other => Assert.Null(Glow(f.Node(other))));
        }

        // Off every button (the heading over the game cards) nothing is lit.
        PointAt(f.Node("Login/Lobby/Body/Home/Body/Heading").WorldRect.Center);
        Assert.Null(hover.LitButton);
        Assert.All(Lit, path => Assert.Null(Glow(f.Node(path))));

        // A panel over the lobby: its buttons light up, the lobby's under it do not.
        f.Click("Login/Lobby/Body/btnSettings");
        PointAt(f.Node("Login/Lobby/Body/TopBar/btnDeposit").WorldRect.Center);
        Assert.Null(hover.LitButton);
        Node close = f.Node("Login/SettingsPanel/Body/Window/btnClose");
        PointAt(close.WorldRect.Center);
        Assert.Same(close, hover.LitButton?.Node);
        // A toggle (a check box, a tab) is lit as a button is.
        foreach (string toggle in new[] { "chkSound", "WindowSizes/tabWindow960x540" })
        {
            Node node = f.Node("Login/SettingsPanel/Body/Window/" + toggle);
            PointAt(node.WorldRect.Center);
            Assert.Same(node, hover.LitToggle?.Node);
            Assert.Null(hover.LitButton);
            Assert.Equal(node.WorldRect, Glow(node)!.WorldRect);
        }
    }

    [Fact]
    public void With_the_mouse_still_over_a_lit_button_the_lobby_shows_no_new_frame()
    {
        using var f = new LoginFixture();
        f.EnterLobby();
        var gate = new PresentGate();
        int Shown(int frames)
        {
            long before = gate.Shown;
            for (int i = 0; i < frames; i++)
            {
                f.Frame();
                double now = f.Host.Engine.Clock.UnscaledTime;
                if (gate.ShouldShow(f.Host.Engine.DrawList, now))
                    gate.MarkShown(f.Host.Engine.DrawList, now);
            }
            return (int)(gate.Shown - before);
        }
        Shown(1);
        Node deposit = f.Node("Login/Lobby/Body/TopBar/btnDeposit");
        f.Host.Engine.Input.Queue.Post(InputEvent.Move(deposit.WorldRect.Center));
        // The lobby settles (its opening animation, the message of the login), the button lit meanwhile.
        Assert.InRange(Shown(300), 1, 300);
        Assert.Equal(0, Shown(60));
        Assert.Same(deposit, f.Node("Login").GetComponent<HoverHighlight>()!.LitButton?.Node);
    }
}
