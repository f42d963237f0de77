/*
 * Runs the UpdatedMoney component on a headless host and checks how the Label on the same node
 * follows Global.Instance.GameMoney. A test builds a one-node screen, steps the host once so the
 * component starts, then moves the clock and reads the label. The money outlives a test, so
 * Dispose sets it back to zero.
 */
using Orvane.Engine;
using Orvane.Engine.Headless;
using Orvane.Engine.Widgets;
using Orvane.Lobby;
using Quillon.Log;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

public sealed class UpdatedMoneyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => Global.Instance.GameMoney = 0;

    [Fact]
    public void The_label_follows_the_money_every_three_seconds()
    {
        Global.Instance.GameMoney = 1200;
        Node node = null!;
        _host.LoadScreen("Money", root => node = new Node("Coin", root));
        Label label = node.AddComponent<Label>();
        node.AddComponent<UpdatedMoney>();
        _host.Step();
        Assert.Equal("1200", label.Text);

        Global.Instance.GameMoney = -35;
        // 2.5 s stays short of the three-second refresh; the next 0.6 s makes 3.1 and passes it.
        _host.Advance(2.5);
        Assert.Equal("1200", label.Text);
        _host.Advance(0.6);
        Assert.Equal("-35", label.Text);
    }

    [Fact]
    public void Without_a_label_nothing_happens()
    {
        var faults = new List<string>();
        void Heard(DebugLogEntry entry)
        {
            if (entry.Level == DebugLogLevel.Warning && entry.Text.Contains(nameof(UpdatedMoney), StringComparison.Ordinal))
                lock (faults) faults.Add(entry.Text);
        }
        DebugLog.Written += Heard;
        try
        {
            Node node = null!;
            _host.LoadScreen("Money", root => node = new Node("Coin", root));
            node.AddComponent<UpdatedMoney>();
            _host.Step();
            // A label that arrives later is left alone until the component is enabled again.
            Label late = node.AddComponent<Label>();
            Global.Instance.GameMoney = 777;
            // Four seconds covers a whole refresh interval, so a component that still looked for a
            // label would have written 777.
            _host.Advance(4);
            Assert.Equal("", late.Text);
        }
        finally
        {
            DebugLog.Written -= Heard;
        }
        lock (faults) Assert.Empty(faults);
    }
}
