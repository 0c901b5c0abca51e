using System.Globalization;

namespace Torvane.Game.Tests.Utils;

/// <summary>Every clock-text conversion with its rounding at the millisecond, its dropped fields and negative values.</summary>
public sealed class StringUtilsTests
{
    private static string Convert(string form, double seconds) => form switch
    {
        "D_H_M_S" => StringUtils.ConvertSecondTo_D_H_M_S((float)seconds),
        "H_M_S" => StringUtils.ConvertSecondTo_H_M_S((int)seconds),
        "M_S" => StringUtils.ConvertSecondTo_M_S((int)seconds),
        "M_S_MS" => StringUtils.ConvertSecondTo_M_S_MS((float)seconds),
        "M" => StringUtils.ConvertSecondTo_M((float)seconds),
        "M_Single" => StringUtils.ConvertSecondTo_M_Single((float)seconds),
        "S" => StringUtils.ConvertSecondTo_S((float)seconds),
        _ => throw new ArgumentException(form),
    };

    [Theory]
    // days, hours of the day, minutes, seconds
    [InlineData("D_H_M_S", 93784.5, "01:02:03:04")]          // 1 d 2 h 3 min 4.5 s
    [InlineData("D_H_M_S", 8640000, "100:00:00:00")]         // 100 days: more digits when needed
    [InlineData("D_H_M_S", 0, "00:00:00:00")]
    [InlineData("D_H_M_S", -90061, "-01:-01:-01:-01")]       // every field of a negative duration is negative
    // hours of the day only: whole days are dropped
    [InlineData("H_M_S", 3725, "01:02:05")]
    [InlineData("H_M_S", 0, "00:00:00")]
    [InlineData("H_M_S", 90000, "01:00:00")]                 // 25 h
    [InlineData("H_M_S", 86400, "00:00:00")]                 // one whole day
    [InlineData("H_M_S", 360000, "04:00:00")]                // 100 h
    [InlineData("H_M_S", 2147483647, "03:14:07")]            // int.MaxValue seconds: no overflow in milliseconds
    [InlineData("H_M_S", -3725, "-01:-02:-05")]
    // the first hour's texts, made ahead, meet the ones formatted after it
    [InlineData("H_M_S", 59, "00:00:59")]
    [InlineData("H_M_S", 600, "00:10:00")]
    [InlineData("H_M_S", 3599, "00:59:59")]
    [InlineData("H_M_S", 3600, "01:00:00")]
    [InlineData("H_M_S", -1, "00:00:-01")]
    // minutes and seconds: hours are dropped
    [InlineData("M_S", 3725, "02:05")]
    [InlineData("M_S", 59, "00:59")]
    [InlineData("M_S", -65, "-01:-05")]
    // minutes, seconds, milliseconds, rounded halves away from zero
    [InlineData("M_S_MS", 65.0427, "01:05:043")]
    [InlineData("M_S_MS", 59.9996, "01:00:000")]             // rounds up to a whole minute
    [InlineData("M_S_MS", 0.0004, "00:00:000")]
    [InlineData("M_S_MS", 0.0005, "00:00:001")]              // a half rounds away from zero…
    [InlineData("M_S_MS", -0.0005, "00:00:-001")]            // …on both sides
    [InlineData("M_S_MS", -1.5, "00:-01:-500")]
    // the constant 0, then minutes
    [InlineData("M", 125, "00:02")]
    [InlineData("M", 3725, "00:02")]
    // plain minutes
    [InlineData("M_Single", 125, "2")]
    [InlineData("M_Single", 3725, "2")]
    [InlineData("M_Single", -125, "-2")]
    // seconds only
    [InlineData("S", 125.9996, "06")]                        // rounds to 126 s
    [InlineData("S", 59.9996, "00")]
    [InlineData("S", 7, "07")]
    public void Conversion_gives_the_clock_text(string form, double seconds, string expected) =>
        Assert.Equal(expected, Convert(form, seconds));

    [Fact]
    public void The_same_second_asked_again_gives_the_same_text_and_a_new_one_its_own()
    {
        Assert.Same(StringUtils.ConvertSecondTo_H_M_S(5000), StringUtils.ConvertSecondTo_H_M_S(5000));
        Assert.Same(StringUtils.ConvertSecondTo_H_M_S(1234), StringUtils.ConvertSecondTo_H_M_S(1234));
        var first = StringUtils.ConvertSecondTo_H_M_S(61);
        Assert.Same(first, StringUtils.ConvertSecondTo_H_M_S(61));
        Assert.Equal("00:01:02", StringUtils.ConvertSecondTo_H_M_S(62));
        Assert.Equal("00:01:01", StringUtils.ConvertSecondTo_H_M_S(61));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    public void A_number_that_is_no_duration_is_a_clear_error(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtils.ConvertSecondTo_M_S_MS(seconds));

    [Fact]
    public void GenerateUniqueId_gives_15_lower_case_hex_digits_with_the_uuid_version_digit_13th()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => StringUtils.GenerateUniqueId()).ToList();
        Assert.All(ids, id =>
        {
            Assert.Equal(15, id.Length);
            Assert.Matches("^[0-9a-f]{15}$", id);
            Assert.Equal('4', id[12]);
        });
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    [Fact]
    public void Currency_lays_out_amounts_with_thousands_separators_and_no_decimals() =>
        Assert.Equal("1,234,568", 1234567.6.ToString(StringUtils.Currency, CultureInfo.InvariantCulture));
}
