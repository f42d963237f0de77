/*
 * Pins the byte layout of gateway messages in both directions from one shared table. Layouts pairs
 * a filled message with its expected bytes as spaced hex, and the small string helpers spell those
 * bytes out without calling the message writer. One theory encodes the message and compares text;
 * the other decodes the expected bytes into a blank instance, compares the fields and encodes
 * again. Both theories read the same row, so a layout change is made in one place.
 */
using System.Text;
using Orvane.Net.Message.Gateway;
using Orvane.Testing;
using Quillon.Net.Message;
using Xunit;

namespace Orvane.Protocol.Tests.Gateway;

/// <summary>Every gateway class against bytes spelled out field by field: number first, then the
/// fields in wire order with their widths. Each field holds a distinct value, so a swapped or
/// mis-sized field shows.</summary>
public class GatewayMessageLayoutTests
{
    // Spelled-out field encodings, independent of the codec under test.
    private static string S(string text)
    {
        // The length prefix counts UTF-8 bytes, not characters: "홍길동" has three characters but
        // nine bytes, so its prefix is 09 00.
        var bytes = Encoding.UTF8.GetBytes(text);
        return I16((short)bytes.Length) + " " + Wire.Text(bytes);
    }

    /// <summary>
    /// BitConverter uses the machine's byte order, so these helpers agree with literals such as "01
    /// 00" on a little-endian machine. For example, I32(50000) gives "50 C3 00 00" and I32(-7)
    /// gives "F9 FF FF FF".
    /// </summary>
    private static string I16(short v) => Wire.Text(BitConverter.GetBytes(v));
    private static string I32(int v) => Wire.Text(BitConverter.GetBytes(v));
    private static string I64(long v) => Wire.Text(BitConverter.GetBytes(v));
    private static string B(byte v) => v.ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Empty parts are dropped because they would leave a double space, and the comparison is on
    /// exact text.
    /// </summary>
    private static string Join(params string[] parts) => string.Join(' ', parts.Where(p => p.Length > 0));

    /// <summary>
    /// A request and a response may share a number (both login classes start 01 00), so the class
    /// has to come from the message object. Several values are chosen to expose a narrow field:
    /// port 70000 does not fit 16 bits, a bet of 5,000,000,000 does not fit 32, and a count of 200
    /// does not fit a signed byte. Arrays carry a four-byte element count first. The result of
    /// ResDischargeMoney takes four bytes, while that of ResChargeMoney takes one.
    /// </summary>
    public static TheoryData<string, NetMessage, string> Layouts => new()
    {
        { "ReqClientLogin", new ReqClientLogin { loginid = "alice", loginpwd = "0cc175b9c0f1b6a831c399e269772661" },
            Join("01 00", S("alice"), S("0cc175b9c0f1b6a831c399e269772661")) },
        { "ReqSelectGame", new ReqSelectGame { gameid = "muushig" }, Join("05 00", S("muushig")) },
        { "ReqChargeMoney", new ReqChargeMoney { account = "acc", name = "nm", money = 50000, tel = "010" },
            Join("0B 00", S("acc"), S("nm"), I32(50000), S("010")) },
        { "ReqDischargeMoney", new ReqDischargeMoney { account = "acc", name = "nm", money = -7, tel = "010" },
            Join("0C 00", S("acc"), S("nm"), I32(-7), S("010")) },
        { "ReqMemberRegister",
            new ReqMemberRegister { username = "u", bankname = "bk", password = "pwd", phone = "ph", email = "e@x", banknumber = "12-3" },
            Join("0D 00", S("u"), S("bk"), S("pwd"), S("ph"), S("e@x"), S("12-3")) },
        { "ReqHistoryData", new ReqHistoryData(), "1F 00" },
        { "ReqTransactionData", new ReqTransactionData(), "20 00" },
        { "ResClientLogin", new ResClientLogin { result = 3 }, "01 00 03" },
        { "ResUpdateUserData",
            new ResUpdateUserData
            {
                name = "홍길동", avatar = 4, playCnt = 120, winCnt = 45, phone = "010-1", email = "h@k",
                bankname = "국민", banknum = "9-9", joindate = "2024-01-02", lastdate = "2024-05-06",
            },
            Join("02 00", S("홍길동"), I32(4), I32(120), I32(45), S("010-1"), S("h@k"), S("국민"), S("9-9"),
                S("2024-01-02"), S("2024-05-06")) },
        { "ResUpdateUserMoney", new ResUpdateUserMoney { gamemoney = "1234567890123", safemoney = "77", isactiveuser = 1 },
            Join("03 00", S("1234567890123"), S("77"), "01") },
        { "ResSelectGame", new ResSelectGame { serverip = "10.0.0.5", serverport = 70000, sessionid = "s-1", chatip = "10.0.0.6", chatport = 5222 },
            Join("05 00", S("10.0.0.5"), I32(70000), S("s-1"), S("10.0.0.6"), I32(5222)) },
        { "ResChannelData", new ResChannelData { uuid = "room-1", type = "vip", title = "T", bid = 1000, gameTimer = 15, num_playing_users = 3 },
            Join("06 00", S("room-1"), S("vip"), S("T"), I32(1000), I32(15), I32(3)) },
        { "ResUpdateChannelPlayers", new ResUpdateChannelPlayers { gatewayUsers = 9, betting = [100, 5_000_000_000], count = [3, 200] },
            Join("08 00", I32(9), I32(2), I64(100), I64(5_000_000_000), I32(2), B(3), B(200)) },
        { "ResChargeMoney", new ResChargeMoney { result = 1 }, "0B 00 01" },
        { "ResDischargeMoney", new ResDischargeMoney { result = 1 }, "0C 00 01 00 00 00" },
        { "ResMemberRegister", new ResMemberRegister { result = 2 }, "0D 00 02" },
        { "ResHistoryData", new ResHistoryData { status = 1, reward = -2500, date = "05-06 12:00" },
            Join("1F 00", I32(1), I32(-2500), S("05-06 12:00")) },
        { "ResTransactionData", new ResTransactionData { type = 0, status = 2, bank = "신한", amount = 30000, date = "05-07" },
            Join("20 00", I32(0), I32(2), S("신한"), I32(30000), S("05-07")) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Encodes_number_then_fields_in_wire_order(string name, NetMessage message, string expected)
    {
        Assert.Equal(expected, Wire.Text(Wire.Encode(message)));
        // Ties the row's label to the runtime class, so a copied row with a stale name fails.
        Assert.Equal(name, message.GetType().Name);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Decodes_its_own_bytes_back_into_the_same_fields(string name, NetMessage message, string expected)
    {
        // The row exposes the message only as NetMessage, so the blank instance is made from its
        // runtime type. This needs a public parameterless constructor on the message class.
        var decoded = (NetMessage)Activator.CreateInstance(message.GetType())!;
        // The input is the spelled-out text and not the output of Encode, so matching mistakes in
        // writer and reader cannot cancel out.
        using (var stream = new MemoryStream(Wire.Hex(expected)))
            decoded.Deserialize(new Quillon.Model.IO.BufferReader(stream));

        // Field by field, so that a decoder that fills the wrong field fails here and not only in the re-encoding.
        Assert.True(MessageText.Differences(message, decoded).Count == 0,
            $"{name}: {string.Join("; ", MessageText.Differences(message, decoded))}");
        // Encoding the decoded copy shows that it still holds everything needed to produce the
        // same bytes.
        Assert.Equal(expected, Wire.Text(Wire.Encode(decoded)));
        Assert.Equal(message.MessageType, decoded.MessageType);
    }
}
