/*
 * Tests the lookup that takes a connection class and a message class and yields a delegate for the
 * matching OnReceiveMessage method. The two nested connection classes declare overloads that are
 * hidden, inherited, overridden, static or value-returning, and a handler that runs leaves its own
 * text in Calls or in an exception. Deliver ties lookup and call together, so a test can tell from
 * that text which overload was chosen.
 */
using Quillon.Tests.Model.IO;
using Quillon.Net;
using Quillon.Net.Message;

namespace Quillon.Tests.Net;

/// <summary>How a connection class's handlers are found; the gateway and game clients and the server's
/// accepted connections all use this lookup.</summary>
public class ReceiveHandlerTests
{
    internal class BaseConnection
    {
        public List<string> Calls { get; } = [];

        public void OnReceiveMessage(TextMessage msg) => Calls.Add("base text " + msg.text);

        public void OnReceiveMessage(NumbersMessage msg) => Calls.Add("base numbers");

        public virtual void OnReceiveMessage(EmptyMessage msg) => throw new InvalidOperationException("base empty");
    }

    internal sealed class DerivedConnection : BaseConnection
    {
        public new void OnReceiveMessage(TextMessage msg) => Calls.Add("derived text " + msg.text);

        /// <summary>
        /// Calls.Remove returns a bool, which gives this overload a non-void return type; the
        /// lookup must therefore pass it over.
        /// </summary>
        public bool OnReceiveMessage(IntArrayMessage msg) => Calls.Remove("never");

        /// <summary>
        /// Could take any message by inheritance, yet BoolMessage, which has no overload of its
        /// own, must still find nothing.
        /// </summary>
        public void OnReceiveMessage(NetMessage msg) => Calls.Add("catch-all");

        public static void OnReceiveMessage(StringArrayMessage msg) => _ = msg;

        public override void OnReceiveMessage(EmptyMessage msg) => throw new InvalidOperationException("derived empty");
    }

    private static List<string> Deliver(NetMessage message)
    {
        var connection = new DerivedConnection();
        // The delegate is typed on the base classes, so one signature serves every pair; a null
        // result leaves Calls empty.
        Action<BaseConnection, NetMessage>? handler = ReceiveHandlers<BaseConnection>.Find(typeof(DerivedConnection), message.GetType());
        handler?.Invoke(connection, message);
        return connection.Calls;
    }

    [Fact]
    public void A_handler_hidden_with_new_gives_way_to_the_derived_one()
    {
        Assert.Equal(["derived text hi"], Deliver(new TextMessage { text = "hi" }));
    }

    [Fact]
    public void An_inherited_handler_is_found()
    {
        Assert.Equal(["base numbers"], Deliver(new NumbersMessage()));
    }

    [Fact]
    public void An_override_runs_and_its_exception_reaches_the_caller_as_thrown()
    {
        // Assert.Throws wants exactly this type, so an exception wrapped by a reflection call
        // would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => Deliver(new EmptyMessage()));
        Assert.Equal("derived empty", error.Message);
    }

    [Theory]
    [InlineData(typeof(IntArrayMessage))]   // returns a value
    [InlineData(typeof(StringArrayMessage))] // static
    [InlineData(typeof(BoolMessage))]       // only a handler of the base class would take it
    public void Only_public_void_instance_methods_for_exactly_the_class_are_handlers(Type messageClass)
    {
        Assert.Null(ReceiveHandlers<BaseConnection>.Find(typeof(DerivedConnection), messageClass));
    }
}
