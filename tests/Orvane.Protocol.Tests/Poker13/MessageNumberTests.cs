/*
 * Guards the numbering of the Poker13 messages. Catalogue maps message classes to numbers; one
 * test checks the number a new instance carries, another uses reflection to prove that the table
 * and the namespace list the same classes. The last test looks at the constants themselves,
 * including the gaps between them.
 */
using Xunit;
using Orvane.Net.Message.Poker13;
using Quillon.Net.Message;

namespace Orvane.Protocol.Tests.Poker13;

public class MessageNumberTests
{
    /// <summary>
    /// Requests and responses can share a number, so the class is the key here and not the number.
    /// </summary>
    public static TheoryData<Type, short> Catalogue => new()
    {
        { typeof(ReqClientLogin), 1 }, { typeof(ResClientLogin), 1 },
        { typeof(ReqGameReady), 2 },
        { typeof(ResPlayerData), 3 },
        { typeof(ReqRobotLogin), 4 },
        { typeof(ResGameMoney), 5 },
        { typeof(ReqRoomData), 6 }, { typeof(ResRoomData), 6 },
        { typeof(ReqRoomEnter), 7 }, { typeof(ResRoomEnter), 7 },
        { typeof(ReqRoomOut), 8 }, { typeof(ResRoomOut), 8 },
        { typeof(ResGameStart), 9 },
        { typeof(ResDealingCards), 12 },
        { typeof(ReqRegisterCards), 13 }, { typeof(ResRegisterCards), 13 },
        { typeof(ResRoomReset), 14 },
        { typeof(ResGameResult), 18 },
        { typeof(ResUpdateCards), 19 },
        { typeof(ResRegisterTurn), 20 },
        { typeof(ReqPassCard), 21 }, { typeof(ResPassCard), 21 },
        { typeof(ReqRegisterReady), 22 },
        { typeof(ReqEmotionSound), 23 }, { typeof(ResEmotionSound), 23 },
        { typeof(ReqRoomMove), 24 }, { typeof(ResRoomMove), 24 },
        { typeof(ReqCardSort), 25 },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_class_starts_with_its_number(Type type, short number)
    {
        var msg = (NetMessage)Activator.CreateInstance(type)!;
        Assert.Equal(number, msg.MessageType);
    }

    [Fact]
    public void Catalogue_lists_every_message_class_of_the_namespace()
    {
        var listed = Catalogue.Select(row => (Type)row[0]).ToHashSet();
        // IsSubclassOf leaves out NetMessage itself. A message class added to this namespace
        // without a row above makes the comparison fail.
        var declared = typeof(MyMessageType).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(MyMessageType).Namespace && t.IsSubclassOf(typeof(NetMessage)));
        // Both sides are sorted by name because neither a set nor reflection promises an order.
        Assert.Equal(listed.OrderBy(t => t.Name), declared.OrderBy(t => t.Name));
    }

    [Fact]
    public void Unassigned_numbers_have_no_constant_and_round_notify_has_one()
    {
        // GetRawConstantValue throws on a field that is not a constant, and the unboxing cast
        // needs exactly a short, so public fields of MyMessageType must all be short constants.
        var values = typeof(MyMessageType).GetFields().Select(f => (short)f.GetRawConstantValue()!).ToList();
        Assert.DoesNotContain((short)10, values);
        Assert.DoesNotContain((short)11, values);
        Assert.DoesNotContain((short)16, values);
        Assert.DoesNotContain((short)17, values);
        // 15 has a constant although no class in Catalogue carries it.
        Assert.Equal(MyMessageType.RoundNotify, (short)15);
        // No two constants may share a value.
        Assert.Equal(values.Count, values.Distinct().Count());
    }
}
