/*
 * Clicks through a panel that is closing but still active, once in the lobby and once at the
 * table. Each test opens the panel, closes it, asserts that it is still in the hierarchy, clicks a
 * control beneath it, and then lets the fade finish to see that the click took effect and the
 * panel is gone.
 */
using Orvane.Client.Tests.Table;
using Orvane.Engine.Input;
using Orvane.Lobby;
using Orvane.Net.Message.Poker13;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>A panel on its way out takes no input: a click in its fade reaches what lies under it.</summary>
public sealed class ClosingPanelTests
{
    private const string Bar = "Login/Lobby/Body/TopBar/";
    private const string Settings = "Login/Lobby/Body/btnSettings";

    /// <summary>
    /// Both panels are closed in both ways, by their button and by Escape.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> LobbyPanels => new()
    {
        // opened with, panel, closed with (a key when null), clicked in the fade, what that click opens
        { Settings, "Login/SettingsPanel", "Login/SettingsPanel/Body/Window/btnClose", Bar + "btnDeposit", "Login/ChargePanel" },
        { Settings, "Login/SettingsPanel", null, Bar + "btnDeposit", "Login/ChargePanel" },
        { Bar + "btnDeposit", "Login/ChargePanel", "Login/ChargePanel/Body/Window/btnClose", Settings, "Login/SettingsPanel" },
        { Bar + "btnDeposit", "Login/ChargePanel", null, Settings, "Login/SettingsPanel" },
    };

    [Theory]
    [MemberData(nameof(LobbyPanels))]
    public void A_click_while_a_lobby_panel_fades_out_reaches_the_lobby_under_it(string opener, string panel, string? closer,
        string under, string opens)
    {
        using var f = new LoginFixture();
        f.EnterLobby();
        f.Click(opener);
        Assert.True(f.IsOpen(panel));

        // Closing and the next click go straight to the driver, and the test runs no frames
        // between them, so the second click falls within the fade.
        if (closer is null)
            f.Driver.PressKey(Key.Escape);
        else
            f.Driver.Click(closer);
        // Without this check the test could pass on a panel that had already gone, which would
        // prove nothing about the fade.
        Assert.True(f.Node(panel).ActiveInHierarchy);
        f.Driver.Click(under);
        f.Frames(LoginFixture.PanelFrames);

        Assert.True(f.IsOpen(opens), opens);
        Assert.False(f.Node(panel).ActiveInHierarchy);
    }

    [Fact]
    public void A_click_while_the_tables_settings_panel_fades_out_reaches_the_table()
    {
        using var t = TableFixture.Start(mySeat: 1);
        t.Host.Driver.Click("Game/Table/Buttons/Settings");
        // Half a second lets the panel finish opening before it is closed.
        t.Host.Advance(0.5);

        t.Host.Driver.Click("Game/SettingsPanel/Body/Window/btnClose");
        Assert.True(t.Host.Engine.Find("Game/SettingsPanel")!.ActiveInHierarchy);
        // The click counts as received only if the move request reaches the peer.
        t.Expect<ReqRoomMove>(() => t.Host.Driver.Click("Game/Table/Buttons/Move"));
        t.Host.Advance(0.5);

        Assert.True(t.Table.move_reserved!.ActiveSelf);
        Assert.False(t.Host.Engine.Find("Game/SettingsPanel")!.ActiveInHierarchy);
    }
}
