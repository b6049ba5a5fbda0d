/*
 * Pins the number, colour, encoding and path helpers of Utils to exact results, mostly through
 * tables of input and expected output. Where bad input is given, the helper returns a fallback
 * value and writes one error line instead of throwing. Those tests create a FakePlatform before
 * the call and read the line from its log, although the platform is never passed to the helper.
 */
using LiveDice.Game.Tests.Fakes;

namespace LiveDice.Game.Tests;

public sealed class UtilsTests
{
    /// <summary>
    /// Digits past the first decimal are cut, not rounded: 1999 gives 1.9K, and 999999 stays 999.9K
    /// instead of becoming 1000.0K. B is the largest unit, so long.MaxValue keeps ten digits before
    /// the point. Negative numbers are written in full with no unit.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1L, "1")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(1999L, "1.9K")]
    [InlineData(999999L, "999.9K")]
    [InlineData(1000000L, "1.0M")]
    [InlineData(123456789L, "123.4M")]
    [InlineData(999999999L, "999.9M")]
    [InlineData(1000000000L, "1.0B")]
    [InlineData(9223372036854775807L, "9223372036.8B")]
    [InlineData(-1500L, "-1500")]
    [InlineData(-5L, "-5")]
    public void GenerateNumber_cuts_to_one_decimal(long n, string expected) => Assert.Equal(expected, Utils.GenerateNumber(n));

    /// <summary>
    /// The sign does not count as a digit, so -123 gets no dot. long.MinValue is included because
    /// its positive counterpart does not fit in a long, which breaks code that negates first.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(100L, "100")]
    [InlineData(1234L, "1.234")]
    [InlineData(123456L, "123.456")]
    [InlineData(1234567L, "1.234.567")]
    [InlineData(1000000000L, "1.000.000.000")]
    [InlineData(-1234L, "-1.234")]
    [InlineData(-123L, "-123")]
    [InlineData(long.MinValue, "-9.223.372.036.854.775.808")]
    public void FormatNumberWithDots_groups_by_three(long n, string expected) => Assert.Equal(expected, Utils.FormatNumberWithDots(n));

    /// <summary>
    /// The Vietnamese row shows that bytes are encoded, not characters: three letters become five
    /// UTF-8 bytes, hence eight Base64 characters with one pad.
    /// </summary>
    [Theory]
    [InlineData("abc", "YWJj")]
    [InlineData("", "")]
    [InlineData("Lớn", "TOG7m24=")]
    [InlineData("{\"a\":1}", "eyJhIjoxfQ==")]
    public void EncodeParams_is_base64_of_utf8(string text, string expected) => Assert.Equal(expected, Utils.EncodeParams(text));

    [Fact]
    public void EncodeParams_of_null_gives_empty_text_and_its_error_line()
    {
        var platform = new FakePlatform();
        Assert.Equal("", Utils.EncodeParams(null!));
        Assert.StartsWith("Error encoding parameters: System.ArgumentNullException", Assert.Single(platform.Log.Errors));
    }

    /// <summary>
    /// Each channel is its byte divided by 255. Six digits imply full alpha, while a fourth pair
    /// sets it, so 80 gives 128/255.
    /// </summary>
    [Theory]
    [InlineData("#C8C8C8", 200, 200, 200, 255)]
    [InlineData("#DA6461", 0xDA, 0x64, 0x61, 255)]
    [InlineData("#5BB022", 0x5B, 0xB0, 0x22, 255)]
    [InlineData("#CEA84E80", 0xCE, 0xA8, 0x4E, 0x80)]
    [InlineData("#ffffff", 255, 255, 255, 255)]
    public void GetColor_reads_html_colours(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new GameColor(r / 255f, g / 255f, b / 255f, a / 255f), Utils.GetColor(hex));
    }

    /// <summary>
    /// A channel goes from byte to fraction and back, for example 200 to 200/255 to 200. A
    /// conversion that lost even one step would fail here.
    /// </summary>
    [Theory]
    [InlineData("#C8C8C8")]
    [InlineData("#DA6461")]
    [InlineData("#CEA84E80")]
    public void A_colour_reaches_an_image_with_its_exact_bytes(string hex)
    {
        Toolkit.Rgba onImage = Utils.GetColor(hex);
        Assert.Equal(Toolkit.Rgba.FromHex(hex), onImage);
        Assert.Equal(Utils.GetColor(hex), GameColor.FromRgba(onImage));
    }

    /// <summary>
    /// The rows lack the hash, have four digits, hold non-hex letters, or are empty. Each falls
    /// back to opaque white.
    /// </summary>
    [Theory]
    [InlineData("C8C8C8")]
    [InlineData("#C8C8")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    public void GetColor_of_a_bad_text_is_white_with_its_error_line(string hex)
    {
        var platform = new FakePlatform();
        Assert.Equal(new GameColor(1, 1, 1, 1), Utils.GetColor(hex));
        Assert.StartsWith("Error getting color: ", Assert.Single(platform.Log.Errors));
    }

    [Fact]
    public void Gate_colours_are_the_constants()
    {
        Assert.Equal("#DA6461", ConstantColor.BIG_COLOR);
        Assert.Equal("#5BB022", ConstantColor.SMALL_COLOR);
        Assert.Equal("#CEA84E", ConstantColor.TRIPLE_COLOR);
    }

    /// <summary>
    /// Every row passes all three values, and those without a placeholder in the path are ignored.
    /// A leading slash is kept as the constant has it.
    /// </summary>
    [Theory]
    [InlineData(Utils.PATH_PIGGYBANK_INFO, "/livestream/roomGameScore/players/fb1/PiggyBankInfo")]
    [InlineData(Utils.PATH_ICOIN_BETTING, "/livestream/roomGameGate/BIG/players/fb1/icoinBetting")]
    [InlineData(Utils.LOGCAT, "velto/logcat/42/properties/sendLogcat")]
    public void FillPath_substitutes_the_placeholders(string path, string expected)
    {
        Assert.Equal(expected, Utils.FillPath(path, facebookId: "fb1", gate: "BIG", uid: 42));
    }
}
