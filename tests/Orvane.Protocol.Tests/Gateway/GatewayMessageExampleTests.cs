/*
 * Compares encoded gateway messages with exact bytes, and decodes some back, to pin the wire
 * format. A message starts with its number as 16 bits, low byte first, followed by its fields; a
 * text is a 16-bit byte count and then UTF-8.
 */
using Orvane.Net.Message.Gateway;
using Xunit;

namespace Orvane.Protocol.Tests.Gateway;

/// <summary>The byte examples the gateway protocol is documented with.</summary>
public class GatewayMessageExampleTests
{
    [Fact]
    public void Requests_without_payload_are_their_number_alone()
    {
        Assert.Equal("1F 00", Wire.Text(Wire.Encode(new ReqHistoryData())));
        Assert.Equal("20 00", Wire.Text(Wire.Encode(new ReqTransactionData())));
    }

    [Fact]
    public void Game_selection_of_hoola()
    {
        // 05 00 is the message number and the second 05 00 the text length; the five letters
        // follow.
        Assert.Equal("05 00 05 00 68 6F 6F 6C 61", Wire.Text(Wire.Encode(new ReqSelectGame { gameid = "hoola" })));
    }

    [Fact]
    public void Result_fields_have_their_own_widths()
    {
        Assert.Equal("01 00 00", Wire.Text(Wire.Encode(new ResClientLogin { result = 0 })));
        // The same kind of field takes four bytes here but one in the login and charge answers, so
        // the widths cannot be unified.
        Assert.Equal("0C 00 02 00 00 00", Wire.Text(Wire.Encode(new ResDischargeMoney { result = 2 })));
        Assert.Equal("0B 00 FF", Wire.Text(Wire.Encode(new ResChargeMoney { result = 255 })));
        // FF must read back as 255, so the byte is unsigned.
        Assert.Equal(255, Wire.Decode<ResMemberRegister>(Wire.Hex("0D 00 FF")).result);
    }

    [Fact]
    public void Korean_text_carries_its_utf8_byte_count()
    {
        var bytes = Wire.Encode(new ReqSelectGame { gameid = "가나" });

        // Two characters of three bytes each give a count of 6, not 2.
        Assert.Equal("05 00 06 00 EA B0 80 EB 82 98", Wire.Text(bytes));
        Assert.Equal("가나", Wire.Decode<ReqSelectGame>(bytes).gameid);
    }

    [Fact]
    public void Channel_players_with_empty_arrays()
    {
        var message = new ResUpdateChannelPlayers { gatewayUsers = 258, betting = [], count = [] };

        // 258 is 0x0102, so 02 comes before 01; the empty arrays add nothing but their zero
        // counts.
        Assert.Equal("08 00 02 01 00 00 00 00 00 00 00 00 00 00", Wire.Text(Wire.Encode(message)));
        var decoded = Wire.Decode<ResUpdateChannelPlayers>(Wire.Hex("08 00 02 01 00 00 00 00 00 00 00 00 00 00"));
        Assert.Equal(258, decoded.gatewayUsers);
        Assert.Empty(decoded.betting);
        Assert.Empty(decoded.count);
    }

    [Fact]
    public void Charge_request_with_only_money_still_carries_the_empty_texts()
    {
        // 10000 is 0x2710, sent as 10 27 00 00. The unset texts before and after it still take two
        // zero bytes each for their lengths.
        Assert.Equal("0B 00 00 00 00 00 10 27 00 00 00 00", Wire.Text(Wire.Encode(new ReqChargeMoney { money = 10000 })));
        Assert.Equal("0C 00 00 00 00 00 10 27 00 00 00 00", Wire.Text(Wire.Encode(new ReqDischargeMoney { money = 10000 })));
    }

    [Fact]
    public void Profile_and_money_messages_start_with_empty_texts()
    {
        var profile = new ResUpdateUserData();
        var money = new ResUpdateUserMoney();

        Assert.All(new[] { profile.name, profile.phone, profile.email, profile.bankname, profile.banknum, profile.joindate, profile.lastdate },
            s => Assert.Equal(string.Empty, s));
        Assert.Equal(string.Empty, money.gamemoney);
        Assert.Equal(string.Empty, money.safemoney);
    }
}
