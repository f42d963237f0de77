/*
 * Checks Poker13 responses against hand-written bytes, mostly by decoding them and in some cases
 * by encoding as well. The hex is grouped by field, with the message number in the first two
 * bytes. Wire.Decode also asserts that the whole body was read, so a field of the wrong width
 * fails even where its value looks right.
 */
using Xunit;
using Orvane.Net.Message.Poker13;

namespace Orvane.Protocol.Tests.Poker13;

public class ResponseDecodingTests
{
    [Fact]
    public void Client_login_result_zero_is_three_bytes()
    {
        var msg = Wire.Decode<ResClientLogin>(Wire.Hex("0100 00"));
        Assert.Equal(0, msg.result);
        Assert.Equal(Wire.Hex("010000"), Wire.Encode(new ResClientLogin { result = 0 }));
    }

    [Fact]
    public void Room_enter_is_twenty_three_bytes_with_long_room_id_and_stake()
    {
        // The widths are 2 + 1 + 8 + 4 + 8 = 23 bytes. Here the room id is an eight-byte number
        // and the stake has eight bytes, whereas ReqRoomEnter sends a string id and a four-byte
        // stake. E803 is 1000.
        var body = Wire.Hex("0700 00 0500000000000000 02000000 E803000000000000");
        Assert.Equal(23, body.Length);

        var msg = Wire.Decode<ResRoomEnter>(body);

        Assert.Equal(0, msg.code);
        Assert.Equal(5L, msg.roomid);
        Assert.Equal(2, msg.seatno);
        Assert.Equal(1000L, msg.betting);
        Assert.Equal(body, Wire.Encode(msg));
    }

    [Fact]
    public void Game_result_carries_five_arrays_in_order()
    {
        // Arrays that could be confused differ in values or element width, and the negative
        // entries check sign handling.
        var result = new ResGameResult
        {
            players = 2,
            seats = [1, 3],
            iswinner = [1, 0],
            winmoney = [300, -300],
            gamemoney = ["1300", "700"],
            score = [10, -10],
        };
        // Each array carries its own four-byte count. The money won uses eight bytes an entry (300
        // is 2C01..., -300 is D4FE...), the balances are length-prefixed strings, and the scores
        // use four bytes an entry.
        var expected = Wire.Hex(
            "1200 02" +
            "02000000 01 03" +
            "02000000 01 00" +
            "02000000 2C01000000000000 D4FEFFFFFFFFFFFF" +
            "02000000 0400 31333030 0300 373030" +
            "02000000 0A000000 F6FFFFFF");

        Assert.Equal(expected, Wire.Encode(result));

        var back = Wire.Decode<ResGameResult>(expected);
        Assert.Equal(result.seats, back.seats);
        Assert.Equal(result.iswinner, back.iswinner);
        Assert.Equal(result.winmoney, back.winmoney);
        Assert.Equal(result.gamemoney, back.gamemoney);
        Assert.Equal(result.score, back.score);
    }

    [Fact]
    public void Room_reset_is_its_number_alone()
    {
        Assert.Equal(Wire.Hex("0E00"), Wire.Encode(new ResRoomReset()));
        // The result is not needed: the assertion inside Decode checks that the two bytes are read
        // and nothing is left.
        Wire.Decode<ResRoomReset>(Wire.Hex("0E00"));
    }

    [Fact]
    public void Unused_fields_are_decoded_in_place_so_later_fields_line_up()
    {
        // The turn's name sits between the seat and the timeout.
        var turn = Wire.Decode<ResRegisterTurn>(Wire.Hex("1400 02 0300 626F62 0F 07"));
        // Skipping the name would make its length byte 03 be read as the timeout instead of 0F,
        // which is 15.
        Assert.Equal((2, "bob", 15, 7), (turn.seat, turn.name, turn.timeout, turn.bundleInfo));

        // The money is text, "12000", while the avatar before it and the score after it are
        // four-byte numbers.
        var player = Wire.Decode<ResPlayerData>(Wire.Hex("0300 01 0200 6869 09000000 0500 3132303030 E8030000 01"));
        Assert.Equal((1, "hi", 9, "12000", 1000, 1), (player.seat, player.name, player.avatar, player.money, player.score, player.ready));

        // The seat array has its own count of 4, and the boss byte is read after its last element.
        var start = Wire.Decode<ResGameStart>(Wire.Hex("0900 03000000 04000000 00010203 02"));
        Assert.Equal((3, 2), (start.round, start.boss));
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, start.seats);

        // Two strings follow the cards, so a wrong card count would shift both.
        var play = Wire.Decode<ResRegisterCards>(Wire.Hex("0D00 01 02 02000000 0304 0400 70616972 0100 73"));
        Assert.Equal((1, 2, "pair", "s"), (play.result, play.seatno, play.bundleString, play.soundString));
        Assert.Equal(new byte[] { 3, 4 }, play.cards);

        // The third array has three elements and the others two, so reusing an earlier count would
        // fail.
        var update = Wire.Decode<ResUpdateCards>(Wire.Hex("1300 02000000 0001 02000000 0102 03000000 0A0B0C"));
        Assert.Equal(new byte[] { 0, 1 }, update.seats);
        Assert.Equal(new byte[] { 1, 2 }, update.counts);
        Assert.Equal(new byte[] { 10, 11, 12 }, update.cards);

        var data = Wire.Decode<ResRoomData>(Wire.Hex("0600 0700000000000000 6400000000000000 03 04"));
        Assert.Equal((7L, 100L, 3, 4), (data.roomid, data.betting, data.players, data.seats));
    }

    [Fact]
    public void Small_responses_decode_from_their_bytes()
    {
        var move = Wire.Decode<ResRoomMove>(Wire.Hex("1800 02 01"));
        Assert.Equal((2, 1), (move.seat, move.flag));
        var leave = Wire.Decode<ResRoomOut>(Wire.Hex("0800 03 00"));
        Assert.Equal((3, 0), (leave.seat, leave.flag));
        var sound = Wire.Decode<ResEmotionSound>(Wire.Hex("1700 09 04"));
        Assert.Equal((9, 4), (sound.avatar, sound.number));
        Assert.Equal(3, Wire.Decode<ResPassCard>(Wire.Hex("1500 03")).seat);
        // A count of zero gives an empty array, not null; Assert.Empty rejects null.
        Assert.Empty(Wire.Decode<ResDealingCards>(Wire.Hex("0C00 00000000")).cards);
        // Eight FF bytes are -1, so the amount is read as a signed 64-bit number.
        Assert.Equal(-1L, Wire.Decode<ResGameMoney>(Wire.Hex("0500 FFFFFFFFFFFFFFFF")).money);
    }
}
