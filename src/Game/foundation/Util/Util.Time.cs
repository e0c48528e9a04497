using System.Globalization;
using Moxaro.Engine.Loop;

namespace Moxaro.Game.Foundation;

public static partial class Util
{
    private const long DayMilliseconds = 86_400_000;

    private static StartDate? s_startDate;

    /// <summary>The Unix epoch as local wall-clock time, with the offset that the local zone had on that day.</summary>
    /// <remarks>Saved deadlines count from this date, so it must not move during a run; it is only recomputed when a test swaps in a clock with another zone.</remarks>
    internal static DateTime m_startDate
    {
        get
        {
            var zone = Clock.LocalZone;
            var cached = s_startDate;
            if (cached == null || !ReferenceEquals(cached.Zone, zone))
            {
                var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, zone);
                // One object swapped whole, so a reader on another thread never pairs a zone with another zone's date.
                cached = new StartDate(zone, DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
                s_startDate = cached;
            }
            return cached.Date;
        }
    }

    private sealed record StartDate(TimeZoneInfo Zone, DateTime Date);

    /// <summary>Milliseconds of local wall-clock time from the local epoch date to now.</summary>
    public static long GetTimeStamp() => GetTimeStamp(Clock.LocalNow.DateTime);

    /// <summary>Milliseconds of local wall-clock time from the local epoch date to <paramref name="date"/>, taken as a local date-time.</summary>
    public static long GetTimeStamp(DateTime date)
    {
        if (date.Kind == DateTimeKind.Utc) date = TimeZoneInfo.ConvertTimeFromUtc(date, Clock.LocalZone);
        // Integer division drops the sub-millisecond part toward zero, before and after the epoch alike.
        return (date.Ticks - m_startDate.Ticks) / TimeSpan.TicksPerMillisecond;
    }

    /// <summary>The local date-time <paramref name="timestamp"/> milliseconds after the local epoch date.</summary>
    public static DateTime GetDate(long timestamp)
    {
        var start = m_startDate.Ticks;
        // A damaged saved value must not throw; it lands on the edge of the representable range.
        var maxMs = (DateTime.MaxValue.Ticks - start) / TimeSpan.TicksPerMillisecond;
        var minMs = (DateTime.MinValue.Ticks - start) / TimeSpan.TicksPerMillisecond;
        var ms = Math.Clamp(timestamp, minMs, maxMs);
        return new DateTime(start + ms * TimeSpan.TicksPerMillisecond, DateTimeKind.Unspecified);
    }

    /// <summary>The local time stamp of the next local midnight after <paramref name="now"/>, plus <paramref name="seconds"/>.</summary>
    public static long NextMidnight(long now, int seconds) => GetTimeStamp(GetDate(now).Date.AddDays(1).AddSeconds(seconds));

    /// <summary>Longest time in milliseconds that <see cref="NextMidnight"/> lies ahead of its now: one day, plus <paramref name="seconds"/> when they fall after midnight.</summary>
    public static long NextMidnightLength(int seconds) => DayMilliseconds + Math.Max(seconds, 0) * 1000L;

    /// <summary>Whether <paramref name="deadline"/> lies further ahead of <paramref name="now"/> than <paramref name="length"/>, which only a clock set back or a record from elsewhere can bring about.</summary>
    public static bool IsBeyond(long deadline, long now, long length) => (Int128)deadline - now > length;

    /// <summary>True while a timed no-ads period runs: the save's no-ads end lies after the current timestamp.</summary>
    public static bool isNoADs() => SaveManager.noAdEndTime > GetTimeStamp();

    /// <summary>True when the two timestamps lie at most 24 hours apart: a sliding window, not the calendar day.</summary>
    public static bool IsSameDay(long timestamp1, long timestamp2)
    {
        // Single precision is part of the rule, so that saved times keep their verdict: a difference a few
        // milliseconds past a full day rounds down to it and still counts as the same day.
        return MathF.Abs(timestamp1 - timestamp2) <= DayMilliseconds;
    }

    /// <summary>Whole hours left as "{n}h", at least "1h" for any time left, "0" for none.</summary>
    public static string ConvertHDuration(int seconds)
    {
        if (seconds <= 0) return "0";
        if (seconds < 3600) return "1h";
        return (seconds / 3600).ToString(CultureInfo.InvariantCulture) + "h";
    }

    /// <summary>Minutes and seconds as "mm:ss"; the minutes grow wider beyond 99.</summary>
    public static string ConvertDuration(int seconds)
    {
        if (seconds <= 0) return "00:00";
        return TwoDigits(seconds / 60) + ":" + TwoDigits(seconds % 60);
    }

    /// <summary>Hours, minutes and seconds as "hh:mm:ss"; the hours grow wider beyond 99.</summary>
    public static string ConvertHourDuration(int seconds)
    {
        if (seconds <= 0) return "00:00:00";
        return TwoDigits(seconds / 3600) + ":" + TwoDigits(seconds % 3600 / 60) + ":" + TwoDigits(seconds % 60);
    }

    /// <summary>Two fields: "hh:mm" from one hour up, "mm:ss" below.</summary>
    public static string ConvertMinuDuration(int seconds)
    {
        if (seconds <= 0) return "00:00";
        if (seconds >= 3600) return TwoDigits(seconds / 3600) + ":" + TwoDigits(seconds % 3600 / 60);
        return TwoDigits(seconds / 60) + ":" + TwoDigits(seconds % 60);
    }

    private static string TwoDigits(int value)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        return value < 10 ? "0" + text : text;
    }
}
