/*
 * Finds the gateway message classes by reflection and compares their numbers with fixed lists, so
 * adding, removing or renumbering a class fails here until the lists are updated.
 */
using Orvane.Net.Message.Gateway;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Protocol.Tests.Gateway;

/// <summary>The catalogue as a whole: which numbers have classes in which direction.</summary>
public class GatewayCatalogueTests
{
    private static readonly Type[] Classes = typeof(MyMessageType).Assembly.GetExportedTypes()
        .Where(t => t.Namespace == typeof(MyMessageType).Namespace && t.IsSubclassOf(typeof(NetMessage)))
        .ToArray();

    /// <summary>
    /// The number is an instance property, so each class must be concrete and have a public
    /// parameterless constructor.
    /// </summary>
    private static short NumberOf(Type type) => ((NetMessage)Activator.CreateInstance(type)!).MessageType;

    /// <summary>
    /// Duplicates are kept, so two classes sharing a number and a prefix also break the comparison.
    /// </summary>
    private static short[] Numbers(string prefix) =>
        Classes.Where(t => t.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(NumberOf).Order().ToArray();

    [Fact]
    public void Requests_and_responses_cover_exactly_their_numbers()
    {
        Assert.Equal(new short[] { 1, 5, 11, 12, 13, 31, 32 }, Numbers("Req"));
        Assert.Equal(new short[] { 1, 2, 3, 5, 6, 8, 11, 12, 13, 31, 32 }, Numbers("Res"));
        // 7 requests and 11 responses make 18, so no message class has a name outside the two
        // prefixes.
        Assert.Equal(18, Classes.Length);
    }

    [Fact]
    public void Named_numbers_without_a_class_stay_without_one()
    {
        short[] classless =
        [
            MyMessageType.ChangeAvatar, MyMessageType.LoadNotice, MyMessageType.EnterSafe, MyMessageType.ExchangeSafemoney,
            MyMessageType.ChargeBankInfo, MyMessageType.DischargeBankInfo, MyMessageType.ChangeSafePwd, MyMessageType.ChargeResult,
            MyMessageType.DischargeResult, MyMessageType.Chat, MyMessageType.ChatMsgServer, MyMessageType.ChatLogin,
        ];

        // Pins the values of the constants first, so the check below is known to cover these
        // numbers.
        Assert.Equal(new short[] { 4, 7, 9, 10, 14, 15, 16, 17, 18, 19, 20, 21 }, classless);
        Assert.DoesNotContain(Classes, t => classless.Contains(NumberOf(t)));
    }
}
