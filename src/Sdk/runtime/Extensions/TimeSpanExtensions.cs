using System.Globalization;

namespace ZorvikU3DSDK;

/// <summary>Duration and date texts of a count of seconds.</summary>
public static class TimeSpanExtensions
{
    /// <summary>"hh:mm:ss" with the total hours; a negative count is 0.</summary>
    public static string GetTimeStringByHourMinSec(this long sec)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, sec));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (long)t.Days * 24 + t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>"dD:hh:mm:ss"; a negative count is 0.</summary>
    public static string GetTimeStringBy_DHMS(this long sec)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, sec));
        return string.Format(CultureInfo.InvariantCulture, "{0}D:{1:D2}:{2:D2}:{3:D2}", t.Days, t.Hours, t.Minutes, t.Seconds);
    }

    /// <summary>The UTC date and time of <paramref name="sec"/> seconds after the epoch as "y/M/d hh:mm:ss".</summary>
    public static string GetDateTimeString(this long sec)
    {
        var d = Utils.ParseTime(sec);
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2} {3:D2}:{4:D2}:{5:D2}", d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second);
    }
}
