/*
 * Pins the wording of StringTable: two money formats are run through string.Format with the
 * invariant culture, and the login and connection texts are compared literally.
 */
using System.Globalization;
using Orvane.Resources;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

public sealed class StringTableTests
{
    [Fact]
    public void Money_summaries_put_the_grouped_amount_on_a_second_line()
    {
        string text = string.Format(CultureInfo.InvariantCulture, StringTable.STR_TOTAL_MY_MONEY, 1234567);

        // The line break is part of the entry itself, and the invariant culture fixes the comma as
        // group separator.
        Assert.Equal(["현재 회원님의 보유머니는 ", "1,234,567원입니다."], text.Split('\n'));
        Assert.Equal("0원", string.Format(CultureInfo.InvariantCulture, StringTable.STR_MONEY_FORMAT, 0));
    }

    /// <summary>
    /// The entries stand in attributes here, so they have to stay compile-time constants.
    /// </summary>
    [Theory]
    [InlineData(StringTable.STR_LOGIN_RESULT_IDPWD, "Invalid ID or Password")]
    [InlineData(StringTable.STR_LOGINID_DOUBLE, "This id is already logged in")]
    [InlineData(StringTable.STR_LOGIN_FAILED, "Failed to login")]
    [InlineData(StringTable.STR_CONNECT_FAILED, "Connection failed to server")]
    [InlineData(StringTable.STR_SERVER_DISCONNECTED, "Disconnected from Server")]
    public void The_shown_texts_are_the_table_entries(string entry, string shown) => Assert.Equal(shown, entry);
}
