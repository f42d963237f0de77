/*
 * Checks the exact bytes that Poker13 requests encode to, from a table of literals plus one case
 * for text that is not ASCII. Only encoding is covered here.
 */
using Xunit;
using Orvane.Net.Message.Poker13;
using Quillon.Net.Message;

namespace Orvane.Protocol.Tests.Poker13;

public class RequestEncodingTests
{
    /// <summary>
    /// The spaces in the hex group it by field. Strings have a two-byte length and arrays a
    /// four-byte count: cards [1, 14] become 02000000 01 0E.
    /// </summary>
    public static TheoryData<NetMessage, string> Requests => new()
    {
        { new ReqGameReady(), "0200" },
        { new ReqPassCard(), "1500" },
        { new ReqRegisterReady(), "1600" },
        { new ReqRoomOut(), "0800" },
        { new ReqRoomMove(), "1800" },
        { new ReqRoomData(), "0600" },
        { new ReqEmotionSound { avatar = 3, number = 5 }, "1700 03 05" },
        { new ReqRegisterCards { cards = [1, 14] }, "0D00 02000000 01 0E" },
        { new ReqRoomEnter { roomid = "ab", betting = 100 }, "0700 0200 6162 64000000" },
        { new ReqClientLogin { sessionid = "s1" }, "0100 0200 7331" },
        { new ReqRobotLogin { robotid = "" }, "0400 0000" },
        { new ReqCardSort { type = 200 }, "1900 C8" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_encodes_to_its_bytes(NetMessage request, string hex)
    {
        Assert.Equal(Wire.Hex(hex), Wire.Encode(request));
    }

    [Fact]
    public void Room_id_counts_utf8_bytes_not_characters()
    {
        // "가" is one character but three UTF-8 bytes, hence the length 0300; the stake of -1
        // becomes four FF bytes.
        var bytes = Wire.Encode(new ReqRoomEnter { roomid = "가", betting = -1 });
        Assert.Equal(Wire.Hex("0700 0300 EAB080 FFFFFFFF"), bytes);
    }
}
