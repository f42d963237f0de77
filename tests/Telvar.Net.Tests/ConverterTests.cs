/*
 * Pins the exact bytes that Converter produces for text, numbers and scrambled data, since both
 * ends of a connection must agree on them. Text and numbers are checked against fixed values and
 * read back; scrambling is checked by applying the key twice. The tests share the one instance
 * from GetInstance.
 */
namespace Telvar.Net.Tests;

public class ConverterTests
{
    private static readonly Converter Conv = Converter.GetInstance();

    /// <summary>
    /// None of the expected values starts with a byte order mark. 한 is U+D55C: 5C D5 in UTF-16
    /// little-endian, ED 95 9C in UTF-8 and the ASCII text "+1Vw-" in UTF-7.
    /// </summary>
    [Theory]
    [InlineData(ENCODINGFMT.ASCII, "Az~ 09", "417A7E203039")]
    [InlineData(ENCODINGFMT.UNICODE, "A한", "41005CD5")]
    [InlineData(ENCODINGFMT.UTF7, "A한", "412B3156772D")]
    [InlineData(ENCODINGFMT.UTF8, "A한😀", "41ED959CF09F9880")]
    [InlineData(ENCODINGFMT.UTF32, "A한😀", "410000005CD5000000F60100")]
    public void Text_encodes_to_the_named_encoding_and_back(ENCODINGFMT format, string text, string hex)
    {
        var bytes = Conv.GetBytes(text, format);

        Assert.Equal(Convert.FromHexString(hex), bytes);
        Assert.Equal(text, Conv.GetString(bytes, format));
    }

    [Theory]
    [InlineData(ENCODINGFMT.ASCII)]
    [InlineData((ENCODINGFMT)5)]
    [InlineData((ENCODINGFMT)255)]
    public void ASCII_and_unknown_formats_turn_other_characters_into_question_marks(ENCODINGFMT format)
    {
        var bytes = Conv.GetBytes("A한", format);

        // The loss happens on encoding: 한 becomes the single byte 3F, so decoding can only give
        // "?".
        Assert.Equal(Convert.FromHexString("413F"), bytes);
        Assert.Equal("A?", Conv.GetString(bytes, format));
    }

    [Fact]
    public void Text_without_a_format_is_UTF16_little_endian()
    {
        var bytes = Conv.GetBytes("A한");

        Assert.Equal(Convert.FromHexString("41005CD5"), bytes);
        Assert.Equal("A한", Conv.GetString(bytes));
    }

    [Fact]
    public void Numbers_are_little_endian_both_ways()
    {
        Assert.Equal(new byte[] { 0x7F }, Conv.GetBytes((byte)0x7F));
        // The extra byte EE must be ignored: a getter reads its own width from the start of the
        // array and accepts a longer one.
        Assert.Equal(0x7F, Conv.GetByte([0x7F, 0xEE]));

        Assert.Equal(new byte[] { 0xFE, 0xFF }, Conv.GetBytes((short)-2));
        Assert.Equal(-2, Conv.GetInt16([0xFE, 0xFF]));

        Assert.Equal(new byte[] { 0xCD, 0xAB }, Conv.GetBytes((ushort)0xABCD));
        Assert.Equal(0xABCD, Conv.GetUInt16([0xCD, 0xAB]));

        Assert.Equal(new byte[] { 0x01, 0x00, 0x00, 0x00 }, Conv.GetBytes(1));
        Assert.Equal(1, Conv.GetInt32([0x01, 0x00, 0x00, 0x00]));
        // Minus 123456789 is 0xF8A432EB, four different bytes, so a swapped order in one direction
        // would show.
        Assert.Equal(-123456789, Conv.GetInt32(Conv.GetBytes(-123456789)));

        Assert.Equal(new byte[] { 0xEF, 0xBE, 0xAD, 0xDE }, Conv.GetBytes(0xDEADBEEFu));
        Assert.Equal(0xDEADBEEFu, Conv.GetUInt32([0xEF, 0xBE, 0xAD, 0xDE, 0x99]));
    }

    /// <summary>
    /// In the first case the two-byte key repeats: 01^10=11, 02^20=22, 03^10=13, 04^20=24,
    /// 05^10=15. In the second the key is longer than the data and its last two bytes go unused. An
    /// empty key changes nothing, and empty data stays empty.
    /// </summary>
    [Theory]
    [InlineData("0102030405", "1020", "1122132415")]
    [InlineData("0102", "FFFFFFFF", "FEFD")]
    [InlineData("0102", "", "0102")]
    [InlineData("", "10", "")]
    public void Scrambling_XORs_each_byte_with_the_repeating_key_in_place(string dataHex, string keyHex, string expectedHex)
    {
        var data = Convert.FromHexString(dataHex);
        var key = Convert.FromHexString(keyHex);

        Conv.EncryptData(data, key);
        Assert.Equal(Convert.FromHexString(expectedHex), data);

        // XOR with the same key undoes itself, provided the key starts again at its first byte on
        // each call.
        Conv.DecryptData(data, key);
        Assert.Equal(Convert.FromHexString(dataHex), data);
    }

    [Fact]
    public void A_missing_key_leaves_the_data_unchanged()
    {
        byte[] data = [1, 2, 3];
        Conv.EncryptData(data, null);
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
    }
}
