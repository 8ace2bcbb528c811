/*
 * Pins the texts FuncUtils makes from numbers: durations drop the fraction of a second and let
 * minutes pass 59 (3725 s is 62 min 5 s), counts from 10000 are cut down to whole ten-thousands,
 * and weekdays come in Chinese or English by a flag.
 */
namespace RollHome.Tests.ui;

public class FuncUtilsTests
{
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(65, "00:01:05")]
    [InlineData(600, "00:10:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(3725, "00:62:05")]
    public void Durations(double seconds, string text) => Assert.Equal(text, FuncUtils.TimeToStr(seconds));

    [Theory]
    [InlineData(9999, "9999")]
    [InlineData(10000, "1w")]
    [InlineData(19999, "1w")]
    [InlineData(20000, "2w")]
    public void Counts(int num, string text) => Assert.Equal(text, FuncUtils.NumToStr(num));

    [Theory]
    [InlineData(0, false, "holiday")]
    [InlineData(3, true, "星期三")]
    [InlineData(6, false, "Saturday")]
    public void Weekdays(int day, bool cn, string text) => Assert.Equal(text, FuncUtils.DayToStr(day, cn));
}
