using System.Globalization;
using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK;

public static partial class Utils
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Local now minus the local wall-clock time of the epoch, in whole milliseconds.</summary>
    /// <remarks>Differs from Unix milliseconds by the change of the zone's offset since 1970 (an hour in summer where 1970 had no daylight saving).</remarks>
    public static long GetTimeStamp()
    {
        var localEpoch = TimeZoneInfo.ConvertTimeFromUtc(s_epoch, Clock.LocalZone);
        var localNow = TimeZoneInfo.ConvertTimeFromUtc(Clock.UtcNow.UtcDateTime, Clock.LocalZone);
        return (localNow - localEpoch).Ticks / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>Seconds since the epoch, UTC, rounded half to even.</summary>
    public static long TotalSeconds() => (long)Math.Round(SinceEpoch().TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Milliseconds since the epoch, UTC, rounded half to even.</summary>
    public static long TotalMilliseconds() => (long)Math.Round(SinceEpoch().TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>UTC now, marked UTC.</summary>
    public static DateTime Now() => Clock.UtcNow.UtcDateTime;

    /// <summary>Seconds from UTC now until <paramref name="dt"/>.</summary>
    public static double Countdown(DateTime dt) => (dt - Now()).TotalSeconds;

    /// <summary>Seconds from UTC now until the epoch second <paramref name="seconds"/>.</summary>
    public static double Countdown(long seconds) => seconds - SinceEpoch().TotalSeconds;

    /// <summary>Seconds since <paramref name="pastTime"/>.</summary>
    public static double PastTime(DateTime pastTime) => (Now() - pastTime).TotalSeconds;

    /// <summary>The UTC date-time <paramref name="seconds"/> after the epoch.</summary>
    public static DateTime ParseTime(long seconds) => s_epoch.AddSeconds(seconds);

    /// <summary>The UTC date-time <paramref name="milliseconds"/> after the epoch.</summary>
    public static DateTime ParseTimeMilliSecond(long milliseconds) => s_epoch.AddMilliseconds(milliseconds);

    /// <summary>UTC now plus <paramref name="countdown"/> seconds.</summary>
    public static DateTime ParseTimeFromNow(long countdown) => Now().AddSeconds(countdown);

    /// <summary>The UTC day number of an epoch second, truncated toward zero.</summary>
    public static int GetDayBySeconds(long seconds) => (int)(seconds / 86400);

    /// <summary>The absolute difference of two UTC day numbers.</summary>
    public static int GetDayInterval(long seconds1, long seconds2) => Math.Abs(GetDayBySeconds(seconds1) - GetDayBySeconds(seconds2));

    /// <summary>Whether two epoch seconds share a UTC day number.</summary>
    public static bool IsSameDay(long seconds1, long seconds2) => GetDayInterval(seconds1, seconds2) == 0;

    /// <summary>The epoch second of the next UTC midnight.</summary>
    public static long GetTomorrowTimestamp() => (long)Math.Floor((Now().Date.AddDays(1) - s_epoch).TotalSeconds);

    /// <summary>Local now in the culture's general date-and-time text.</summary>
    public static string GetDateString() => TimeZoneInfo.ConvertTimeFromUtc(Now(), Clock.LocalZone).ToString(CultureInfo.CurrentCulture);

    /// <summary>The epoch plus today's zone offset plus <paramref name="timeStamp"/> milliseconds, written with <paramref name="format"/>.</summary>
    public static string GetTimeStampDateString(double timeStamp, string format)
    {
        var offset = Clock.LocalZone.GetUtcOffset(Clock.UtcNow);
        return DateTime.SpecifyKind(s_epoch + offset, DateTimeKind.Unspecified).AddMilliseconds(timeStamp).ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary>Fills a duration template ("%dd", "%d", "%hh", "%h", "%mm", "%m", "%ss", "%s", "%ms"); a unit whose larger neighbour is absent keeps its whole count.</summary>
    public static string GetTimeString(string format, int seconds)
    {
        var text = format;
        int d = seconds / 86400, h = seconds / 3600, m = seconds / 60, s = seconds, ms = unchecked(seconds * 1000);
        if (text.Contains("%dd"))
        {
            text = text.Replace("%dd", (seconds <= 863999 ? "0" : string.Empty) + Num(d));
            h %= 24;
        }
        else if (text.Contains("%d"))
        {
            text = text.Replace("%d", Num(d));
            h %= 24;
        }
        if (text.Contains("%hh"))
        {
            text = text.Replace("%hh", (h > 9 ? string.Empty : "0") + Num(h));
            m %= 60;
        }
        else if (text.Contains("%h"))
        {
            text = text.Replace("%h", Num(h));
            m %= 60;
        }
        if (text.Contains("%mm"))
        {
            text = text.Replace("%mm", (m > 9 ? string.Empty : "0") + Num(m));
            s %= 60;
        }
        else if (text.Contains("%m"))
        {
            text = text.Replace("%m", Num(m));
            s %= 60;
        }
        if (text.Contains("%ss"))
        {
            text = text.Replace("%ss", (s > 9 ? string.Empty : "0") + Num(s));
            ms %= 1000;
        }
        else if (text.Contains("%s"))
        {
            text = text.Replace("%s", Num(s));
            ms %= 1000;
        }
        if (text.Contains("ms")) text = text.Replace("%ms", Num(ms));
        return text;
    }

    private static string Num(int value) => value.ToString(CultureInfo.CurrentCulture);

    private static TimeSpan SinceEpoch() => Clock.UtcNow.UtcDateTime - s_epoch;
}
