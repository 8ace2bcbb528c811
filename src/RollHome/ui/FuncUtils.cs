namespace RollHome;

/// <summary>Text for durations, weekdays and large counts.</summary>
public static class FuncUtils
{
    private static readonly string[] DAYS_EN = ["holiday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
    private static readonly string[] DAYS_CN = ["休息日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];

    /// <summary>00:MM:SS; the minutes are not folded into hours (3725 s is 00:62:05).</summary>
    public static string TimeToStr(double seconds)
    {
        int s = (int)(seconds % 60);
        int m = (int)(seconds / 60);
        string sec = s <= 9 ? "0" + s : s.ToString();
        string min = m <= 9 ? "0" + m : m.ToString();
        return "00:" + min + ":" + sec;
    }

    /// <summary>Day 0 is the weekly rest day, named as such.</summary>
    public static string DayToStr(int day, bool isCN) => (isCN ? DAYS_CN : DAYS_EN)[day];

    /// <summary>Counts above 9999 in units of ten thousand: 20000 is "2w".</summary>
    public static string NumToStr(int num) => num <= 9999 ? num.ToString() : num / 10000 + "w";
}
