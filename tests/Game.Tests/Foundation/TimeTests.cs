/*
 * Checks Util's time helpers: millisecond stamps, their conversion to and from local dates, the
 * same-day test and the duration texts. Util takes neither clock nor zone as an argument, so a
 * test that depends on them opens a ClockScope first and holds it until its last assertion. Stamps
 * count from the epoch's local wall-clock reading, so the zone's offset in 1970 matters as well as
 * the present one.
 */
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class TimeTests
{
    private static readonly DateTimeOffset Summer2024 = new(2024, 6, 1, 12, 0, 0, 250, TimeSpan.Zero);
    private const long Summer2024Unix = 1717243200250;

    /// <summary>
    /// The shift is the zone's offset now minus its offset at the epoch. A fixed offset cancels
    /// out, while +1 hour then and 0 now gives 0 - 3,600,000 ms.
    /// </summary>
    public static TheoryData<TimeZoneInfo, long> ZonesAndShifts => new()
    {
        { TimeZoneInfo.Utc, 0 },
        { ClockScope.Fixed(5.5), 0 },
        { ClockScope.Fixed(-8), 0 },
        // One hour ahead of UTC at the epoch, on UTC now: the local clock reads one hour less than Unix time.
        { ClockScope.ShiftedAtEpoch(), -3_600_000 },
        // On UTC at the epoch, one hour ahead of it now: the local clock reads one hour more.
        { ClockScope.AheadOfEpoch(), 3_600_000 },
    };

    [Theory]
    [MemberData(nameof(ZonesAndShifts))]
    public void Timestamps_are_unix_milliseconds_shifted_by_the_change_of_offset_since_1970(TimeZoneInfo zone, long shift)
    {
        using var clock = new ClockScope(Summer2024, zone);

        Assert.Equal(Summer2024Unix + shift, Util.GetTimeStamp());

        // Moving the clock after the first reading shows that the time is read anew on each call.
        clock.Fake.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(Summer2024Unix + shift + 60_000, Util.GetTimeStamp());
    }

    [Theory]
    [InlineData(5.5, 1970, 1, 1, 5, 30)]
    [InlineData(-8, 1969, 12, 31, 16, 0)]
    [InlineData(0, 1970, 1, 1, 0, 0)]
    public void Timestamp_zero_is_the_epoch_in_local_wall_clock_time(double hours, int year, int month, int day, int hour, int minute)
    {
        using var clock = new ClockScope(Summer2024, ClockScope.Fixed(hours));

        var date = Util.GetDate(0);

        Assert.Equal(new DateTime(year, month, day, hour, minute, 0), date);
        Assert.Equal(DateTimeKind.Unspecified, date.Kind);
        Assert.Equal(0, Util.GetTimeStamp(date));
    }

    [Fact]
    public void The_epoch_date_follows_the_rules_of_1970_not_of_today()
    {
        using var clock = new ClockScope(Summer2024, ClockScope.ShiftedAtEpoch());

        Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0), Util.GetDate(0));
    }

    /// <summary>
    /// The last value is 9999-12-31 23:59:59.999 UTC; at UTC-3 its local date still fits into
    /// DateTime, so nothing is clamped and the round trip stays exact.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(-1L)]
    [InlineData(1717243200250L)]
    [InlineData(-86_400_001L)]
    [InlineData(253_402_300_799_999L)]
    public void GetDate_and_GetTimeStamp_are_inverse(long timestamp)
    {
        using var clock = new ClockScope(Summer2024, ClockScope.Fixed(-3));

        Assert.Equal(timestamp, Util.GetTimeStamp(Util.GetDate(timestamp)));
    }

    /// <summary>
    /// A millisecond has 10,000 ticks. -15,000 ticks are -1.5 ms and give -1, where rounding down
    /// would give -2.
    /// </summary>
    [Theory]
    [InlineData(1_239, 0)]
    [InlineData(9_999, 0)]
    [InlineData(10_000, 1)]
    [InlineData(-5_000, 0)]
    [InlineData(-15_000, -1)]
    public void Fractions_of_a_millisecond_are_dropped_toward_zero(long ticksFromEpoch, long expected)
    {
        using var clock = new ClockScope(Summer2024);

        Assert.Equal(expected, Util.GetTimeStamp(new DateTime(DateTime.UnixEpoch.Ticks + ticksFromEpoch)));
    }

    [Fact]
    public void A_utc_date_is_read_as_the_local_time_of_that_instant()
    {
        using var clock = new ClockScope(Summer2024, ClockScope.Fixed(2));

        // The first date has Kind Utc and reads 12:00, the second is Unspecified and reads 14:00.
        // Both must give one stamp, so Kind decides whether the zone is applied.
        Assert.Equal(Summer2024Unix, Util.GetTimeStamp(Summer2024.UtcDateTime));
        Assert.Equal(Summer2024Unix, Util.GetTimeStamp(Summer2024.ToOffset(TimeSpan.FromHours(2)).DateTime));
    }

    [Theory]
    [InlineData(long.MaxValue, true)]
    [InlineData(long.MinValue, false)]
    public void A_damaged_timestamp_gives_the_edge_of_the_calendar_instead_of_throwing(long timestamp, bool atEnd)
    {
        using var clock = new ClockScope(Summer2024);

        var edge = atEnd ? DateTime.MaxValue : DateTime.MinValue;
        // DateTime.MaxValue ends in 9,999 ticks that whole milliseconds cannot express, so the
        // result may miss the edge by anything below one millisecond.
        Assert.InRange(Math.Abs((Util.GetDate(timestamp) - edge).Ticks), 0, TimeSpan.TicksPerMillisecond - 1);
    }

    /// <summary>
    /// Exactly 24 hours still counts as the same day. Near 86,400,000 a float moves in steps of 8,
    /// so 86,400,004 rounds to 86,400,000 and passes, while 86,400,008 is held exactly and fails.
    /// </summary>
    [Theory]
    [InlineData(0L, 86_400_000L, true)]
    [InlineData(0L, 86_400_008L, false)]
    [InlineData(0L, 86_400_004L, true)] // compared in single precision
    [InlineData(1_000L, 1_000L, true)]
    [InlineData(0L, 172_800_000L, false)]
    public void Same_day_is_a_sliding_24_hour_window_either_way_round(long t1, long t2, bool expected)
    {
        Assert.Equal(expected, Util.IsSameDay(t1, t2));
        Assert.Equal(expected, Util.IsSameDay(t2, t1));
    }

    [Fact]
    public void Two_minutes_on_different_calendar_dates_are_the_same_day()
    {
        using var clock = new ClockScope(Summer2024, ClockScope.Fixed(1));
        var beforeMidnight = Util.GetTimeStamp(new DateTime(2024, 6, 1, 23, 59, 30));
        var afterMidnight = Util.GetTimeStamp(new DateTime(2024, 6, 2, 0, 0, 30));

        Assert.True(Util.IsSameDay(beforeMidnight, afterMidnight));
    }

    /// <summary>
    /// Hours round down but show at least 1h for any positive time, so 7199 gives 1h. The two-field
    /// text is minutes and seconds below 3600 and hours and minutes from there on, which is why 61
    /// and 3661 both read 01:01.
    /// </summary>
    [Theory]
    [InlineData(-5, "0", "00:00", "00:00:00", "00:00")]
    [InlineData(0, "0", "00:00", "00:00:00", "00:00")]
    [InlineData(1, "1h", "00:01", "00:00:01", "00:01")]
    [InlineData(5, "1h", "00:05", "00:00:05", "00:05")]
    [InlineData(59, "1h", "00:59", "00:00:59", "00:59")]
    [InlineData(61, "1h", "01:01", "00:01:01", "01:01")]
    [InlineData(600, "1h", "10:00", "00:10:00", "10:00")]
    [InlineData(3599, "1h", "59:59", "00:59:59", "59:59")]
    [InlineData(3600, "1h", "60:00", "01:00:00", "01:00")]
    [InlineData(3661, "1h", "61:01", "01:01:01", "01:01")]
    [InlineData(6000, "1h", "100:00", "01:40:00", "01:40")]
    [InlineData(7199, "1h", "119:59", "01:59:59", "01:59")]
    [InlineData(7200, "2h", "120:00", "02:00:00", "02:00")]
    [InlineData(7260, "2h", "121:00", "02:01:00", "02:01")]
    [InlineData(90000, "25h", "1500:00", "25:00:00", "25:00")]
    [InlineData(360000, "100h", "6000:00", "100:00:00", "100:00")]
    public void Duration_texts(int seconds, string hours, string minutes, string full, string twoField)
    {
        Assert.Equal(hours, Util.ConvertHDuration(seconds));
        Assert.Equal(minutes, Util.ConvertDuration(seconds));
        Assert.Equal(full, Util.ConvertHourDuration(seconds));
        Assert.Equal(twoField, Util.ConvertMinuDuration(seconds));
    }
}
