/*
 * Checks the driver's text dump of the node tree and its lookup of nodes by path. Both tests load
 * a small "Login" screen through the host and then query it without running a frame themselves.
 * Child positions are relative to the parent and mark the node's centre, while the dump prints the
 * top left corner.
 */
using System.Numerics;
using Orvane.Engine.Headless;
using Orvane.Engine.Widgets;

namespace Orvane.Engine.Tests;

public class DriverTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Dump_lists_active_nodes_with_their_widgets_and_rectangles()
    {
        _host.LoadScreen("Login", root =>
        {
            Node panel = root.Child("LoginPanel", 640, 360, 600, 400);
            panel.Child("Id", 0, -50, 300, 40).AddComponent<InputField>();
            panel.Child("Ok", 0, 100, 120, 40).AddComponent<Button>();
            root.Child("Message", 640, 40, 600, 40).AddComponent<Label>(l => l.Text = "ready");
        });
        _host.Engine.Find("Login/LoginPanel/Ok")!.SetActive(false);
        string tree = _host.Driver.DumpTree();
        // Centre (640, 40) less half of 600x40 gives (340, 20).
        Assert.Contains("Login/Message [Label \"ready\"] (340,20 600x40)", tree, StringComparison.Ordinal);
        Assert.Contains("Login/LoginPanel/Id [InputField \"\"]", tree, StringComparison.Ordinal);
        Assert.DoesNotContain("Ok", tree, StringComparison.Ordinal);
        Assert.Equal(new Vector2(640, 40), _host.Engine.Find("Login/Message")!.WorldRect.Center);
    }

    [Theory]
    [InlineData("Login/LoginPanel/Ok", "Login/LoginPanel/Ok")]
    [InlineData("LoginPanel/Ok", "Login/LoginPanel/Ok")]
    [InlineData("/Ok/", "Login/LoginPanel/Ok")]
    [InlineData("Ok", "Login/LoginPanel/Ok")]
    [InlineData("Panel/Ok", null)]              // a name matches whole, never its end
    [InlineData("k", null)]
    [InlineData("Game/Login/LoginPanel/Ok", null)] // longer than any path
    [InlineData("Box/Ok", "Login/Box/Ok")]     // the first in tree order that ends so
    [InlineData("Login/Box", "Login/Box")]
    public void Find_takes_a_path_from_the_root_or_the_end_of_one(string path, string? found)
    {
        _host.LoadScreen("Login", root =>
        {
            root.Child("LoginPanel", 640, 360, 600, 400).Child("Ok", 0, 100, 120, 40);
            // A second "Ok", later in tree order, makes the bare name ambiguous; the cases expect
            // the one under LoginPanel to win.
            root.Child("Box", 640, 40, 600, 40).Child("Ok", 0, 0, 100, 20);
        });
        // A miss returns null, which the null cases compare against.
        Assert.Equal(found, _host.Driver.Find(path)?.Path);
    }
}
