/*
 * Covers the Utils helpers: id text, stored preferences, number and time formatting, query
 * strings, random choices, text cleaning, hashing, disk errors, loading text and snapping
 * rotations. Many results depend on the process around them, so the constructor fixes the culture
 * and captures the log, and single tests install a fake clock, seed the random source or set keys.
 * Dispose undoes the shared settings. Expected values are mostly worked out by hand, so a changed
 * rounding or edge rule shows up as a changed literal.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class UtilsTests : IDisposable
{
    /// <summary>
    /// Captured by the field initialiser, before the constructor switches to "en", so Dispose can
    /// bring the former culture back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly RecordingLogSink _log = new();

    public UtilsTests()
    {
        Application.StartHeadless();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en");
        EngineLog.Sink = _log;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        Clock.Provider = null!;
        EngineLog.Sink = null!;
        HostKeys.Set([], [], "");
        Utils.WWWLoadTimeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>
    /// The text is the id plus 0xb2c3d4 in hex, cut to 64 bits. Id 1 gives b2c3d5, the largest id
    /// wraps to b2c3d3, and 18446744073697836076 is 2^64 - 11715540, so it wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0UL, "b2c3d4")]
    [InlineData(1UL, "b2c3d5")]
    [InlineData(18446744073697836076UL, "0")]
    [InlineData(ulong.MaxValue, "b2c3d3")]
    public void Player_id_text_wraps_modulo_two_to_the_64(ulong id, string text)
    {
        Assert.Equal(text, Utils.PlayerIdToString(id));
        Assert.Equal(id, Utils.StringToPlayerId(text));
        // Parsing also accepts a 0x prefix and upper-case digits.
        Assert.Equal(id, Utils.StringToPlayerId("0x" + text.ToUpperInvariant()));
    }

    [Fact]
    public void Player_id_text_that_is_not_a_64_bit_hex_number_fails()
    {
        Assert.Throws<FormatException>(() => Utils.StringToPlayerId("xyz"));
        Assert.Throws<FormatException>(() => Utils.StringToPlayerId(""));
        // These are valid digits but more than 64 bits, hence an overflow and not a format error.
        Assert.Throws<OverflowException>(() => Utils.StringToPlayerId("1ffffffffffffffff"));
    }

    [Fact]
    public void Encrypted_preference_values_round_trip_and_a_missing_key_gives_the_default()
    {
        // Memory storage keeps the test away from saved preferences, and the keys must be set
        // before the first save.
        Prefs.UseMemory();
        HostKeys.Set(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(), new byte[16], "");

        Assert.Equal("fallback", Utils.ReadFromLocal("ad/global", "fallback"));
        Utils.SaveToLocal("ad/global", "{\"net\":3}");

        Assert.NotEqual("{\"net\":3}", Prefs.GetString("ad/global"));
        Assert.Equal("{\"net\":3}", Utils.ReadFromLocal("ad/global", "fallback"));
        // An empty value is refused before anything is written, so the key must not exist
        // afterwards.
        Assert.ThrowsAny<ArgumentException>(() => Utils.SaveToLocal("ad/other", ""));
        Assert.False(Prefs.HasKey("ad/other"));
        // The default covers only a missing key; a value that is there but can't be decoded
        // throws.
        Prefs.SetString("ad/bad", "not base64!");
        Assert.Throws<FormatException>(() => Utils.ReadFromLocal("ad/bad", ""));
    }

    /// <summary>
    /// Zero and negative sizes share "0K". 50 bytes are about 0.05K and show as 0.1K; 3145728 is 3
    /// * 1024 * 1024 and so moves up to M.
    /// </summary>
    [Theory]
    [InlineData(0f, "0K")]
    [InlineData(-5f, "0K")]
    [InlineData(50f, "0.1K")]
    [InlineData(2048f, "2.0K")]
    [InlineData(3145728f, "3.0M")]
    public void Sizes_under_en(float bytes, string text) => Assert.Equal(text, Utils.FormatSize(bytes));

    /// <summary>
    /// The display is the remainder by 100, which in C# takes the sign of the level: -1203 gives
    /// -3, and 100 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1203, "3")]
    [InlineData(-1203, "-3")]
    [InlineData(100, "0")]
    public void Level_display_keeps_the_sign(int level, string text) => Assert.Equal(text, Utils.GetLevelDisplay(level));

    [Fact]
    public void Numbers_group_under_en()
    {
        Assert.Equal("1,234,568", Utils.FormatNumber(1234568L));
        // The float is stored as 1234567.625, and rounding, not cutting, takes it to 1,234,568.
        Assert.Equal("1,234,568", Utils.FormatNumber(1234567.6f));
    }

    /// <summary>
    /// The largest unit in the template takes all the time above it: 5400 seconds without hours
    /// give 90 minutes, and 90000 without days give 25 hours. Doubled letters pad to two digits.
    /// "%ms" is the minutes followed by a plain letter s, so 61 seconds give "1s".
    /// </summary>
    [Theory]
    [InlineData("%hh:%mm:%ss", 3725, "01:02:05")]
    [InlineData("%dd %hh:%mm", 90000, "01 01:00")]
    [InlineData("%dd", 864000, "10")]
    [InlineData("%mm:%ss", 5400, "90:00")]
    [InlineData("%h:%mm", 90000, "25:00")]
    [InlineData("%d %h", 90061, "1 1")]
    [InlineData("%ss.%ms", 3, "03.0s")]
    [InlineData("%ms", 61, "1s")]
    public void Duration_templates(string format, int seconds, string text) => Assert.Equal(text, Utils.GetTimeString(format, seconds));

    /// <summary>
    /// Division cuts toward zero, so day 0 spans both sides of the epoch, from -86399 to 86399.
    /// </summary>
    [Theory]
    [InlineData(86399L, 0)]
    [InlineData(86400L, 1)]
    [InlineData(-86399L, 0)]
    [InlineData(-86400L, -1)]
    public void Day_numbers_truncate_toward_zero(long seconds, int day) => Assert.Equal(day, Utils.GetDayBySeconds(seconds));

    [Fact]
    public void Same_day_and_day_interval()
    {
        Assert.True(Utils.IsSameDay(0, 86399));
        Assert.False(Utils.IsSameDay(86399, 86400));
        // Day numbers are subtracted, not seconds: 4 - 1 = 3. The difference in seconds is 259195,
        // which would cut to 2.
        Assert.Equal(3, Utils.GetDayInterval(4 * 86400, 86400 + 5));
    }

    // Offset +1 h in 1970, +2 h in summer from 1971 on: a daylight-saving zone that had none on the epoch.
    private static TimeZoneInfo SummerZone()
    {
        // Week 5 means the last Sunday of the month. The rule's dates must carry no time of day,
        // hence MaxValue.Date.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1971, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("Test/Summer", TimeSpan.FromHours(1), "Summer test", "Standard", "Summer", [rule]);
    }

    /// <summary>
    /// Installs the clock for the whole process until Dispose, with UTC unless a zone is given. The
    /// returned provider lets a test move time on.
    /// </summary>
    private static FakeTimeProvider FakeClock(DateTimeOffset now, TimeZoneInfo? zone = null)
    {
        var fake = new FakeTimeProvider(now);
        fake.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        Clock.Provider = fake;
        return fake;
    }

    /// <summary>
    /// In July the zone is at +2 hours against +1 in 1970, which leaves 3,600,000 milliseconds; in
    /// January both are +1 and nothing is left.
    /// </summary>
    [Theory]
    [InlineData("2026-07-01T12:00:00Z", 3_600_000L)]
    [InlineData("2026-01-15T12:00:00Z", 0L)]
    public void Local_stamp_differs_from_unix_milliseconds_by_the_offset_change_since_1970(string utc, long difference)
    {
        var now = DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture);
        FakeClock(now, SummerZone());

        Assert.Equal(now.ToUnixTimeMilliseconds() + difference, Utils.GetTimeStamp());
        Assert.Equal(now.ToUnixTimeMilliseconds(), Utils.TotalMilliseconds());
    }

    [Fact]
    public void Stamp_dates_use_todays_offset()
    {
        FakeClock(DateTimeOffset.Parse("2026-07-01T12:00:00Z", CultureInfo.InvariantCulture), SummerZone());

        // Stamp 0 shows as 02:00 because July's +2 hours is applied, although the zone stood at +1
        // on that date.
        Assert.Equal("1970-01-01 02:00", Utils.GetTimeStampDateString(0, "yyyy-MM-dd HH:mm"));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4, so adding a half and
    /// cutting would fail the first row.
    /// </summary>
    [Theory]
    [InlineData(2500L, 2L)]
    [InlineData(3500L, 4L)]
    [InlineData(3499L, 3L)]
    public void Seconds_round_half_to_even(long millis, long seconds)
    {
        FakeClock(DateTimeOffset.UnixEpoch.AddMilliseconds(millis));

        Assert.Equal(seconds, Utils.TotalSeconds());
    }

    [Fact]
    public void Utc_clock_helpers_read_the_fake_clock()
    {
        var fake = FakeClock(DateTimeOffset.Parse("1970-01-02T12:00:00Z", CultureInfo.InvariantCulture));

        // The clock stands at noon on day 1, so the next midnight begins day 2.
        Assert.Equal(2 * 86400L, Utils.GetTomorrowTimestamp());
        Assert.Equal(DateTimeKind.Utc, Utils.Now().Kind);
        // The target lies ten seconds back, and the countdown goes negative instead of stopping at
        // 0.
        Assert.Equal(-10.0, Utils.Countdown(86400L + 12 * 3600 - 10));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), Utils.ParseTime(1));
        fake.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(30.0, Utils.PastTime(new DateTime(1970, 1, 2, 12, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Text up to the first question mark is dropped. A part with no equals sign, or with more than
    /// one, keeps its key and gets an empty value, which is why "q=1?r=2" yields "q=". Empty parts
    /// give an empty key, and neither %20 nor + is decoded.
    /// </summary>
    [Theory]
    [InlineData("x?a=1&b&c=2=3", "a=1|b=|c=")]
    [InlineData("", "=")]
    [InlineData("a=%20x&&b=+", "a=%20x|=|b=+")]
    [InlineData("?q=1?r=2", "q=")]
    public void Query_strings(string query, string pairs)
    {
        var parsed = Utils.ParseQueryString(query);

        var flat = string.Join("|", parsed.AllKeys.SelectMany(k => parsed.GetValues(k)!.Select(v => k + "=" + v)));
        Assert.Equal(pairs, flat);
    }

    [Fact]
    public void Query_keys_ignore_case_and_keep_every_value()
    {
        var parsed = Utils.ParseQueryString("A=1&a=2");

        Assert.Equal(["1", "2"], parsed.GetValues("a")!);
        Assert.Contains(_log.Lines, l => l.Text == "key = a value = 2");
        // Null throws, whereas an empty query gives one empty pair.
        Assert.Throws<ArgumentNullException>(() => Utils.ParseQueryString(null!));
    }

    [Fact]
    public void Random_list_holds_each_value_once_and_repeats_under_a_seed()
    {
        HostRandom.Seed(7);
        var first = Utils.GetRandomList(3, 9);
        HostRandom.Seed(7);
        var again = Utils.GetRandomList(3, 9);

        // Both bounds are included, so 3 to 9 makes seven values. Sorting first checks the content
        // without fixing the shuffled order.
        Assert.Equal(Enumerable.Range(3, 7), first.Order());
        Assert.Equal(first, again);
        Assert.Empty(Utils.GetRandomList(5, 4));
        Assert.Equal([7], Utils.GetRandomList(7, 7));
    }

    [Fact]
    public void Host_random_range_excludes_its_upper_bound_and_equal_bounds_give_the_lower()
    {
        HostRandom.Seed(1);
        Assert.Equal(4, HostRandom.Range(4, 4));
        Assert.All(Enumerable.Range(0, 200).Select(_ => HostRandom.Range(0, 2)), v => Assert.InRange(v, 0, 1));
        // A range that could never reach its last allowed value would pass the check above, so
        // this one asks for a 1.
        Assert.Contains(1, Enumerable.Range(0, 200).Select(_ => HostRandom.Range(0, 2)));
    }

    [Fact]
    public void Weighted_choices()
    {
        HostRandom.Seed(3);
        // With no positive weight, a dictionary gives its last key, 9, while lists and arrays give
        // index 0. Empty input gives 0 throughout.
        Assert.Equal(9, Utils.RandomByWeight(new Dictionary<int, int> { [4] = 0, [7] = 0, [9] = 0 }));
        Assert.Equal(0, Utils.RandomByWeight(new Dictionary<int, int>()));
        Assert.Equal(0, Utils.RandomByWeight(new List<int>()));
        Assert.Equal(0, Utils.RandomByWeight(new int[] { 0, 0 }));
        for (var i = 0; i < 50; i++)
        {
            // The dictionary form returns a key and the list and array forms an index. A single
            // positive weight must win each draw.
            Assert.Equal(8, Utils.RandomByWeight(new Dictionary<int, int> { [5] = 0, [8] = 3, [2] = 0 }));
            Assert.Equal(1, Utils.RandomByWeight(new List<int> { 0, 5, 0 }));
            Assert.Equal(2, Utils.RandomByWeight(new[] { 0, 0, 1 }));
        }
        var counts = new int[2];
        for (var i = 0; i < 4000; i++) counts[Utils.RandomByWeight(new[] { 1, 3 })]++;
        // Weights 1 and 3 give the second index a share of 3 / 4 = 0.75; the margin allows for
        // chance.
        Assert.InRange(counts[1] / 4000.0, 0.70, 0.80);
    }

    /// <summary>
    /// The emoji is two surrogate code units and both are removed. Control, format and private-use
    /// characters go too, while the space stays.
    /// </summary>
    [Theory]
    [InlineData("a😀b", "ab")]
    [InlineData("a\u0001b\u200Bc\uE000d", "abcd")]
    [InlineData("plain text", "plain text")]
    public void Validate_removes_other_category_code_units(string text, string cleaned) => Assert.Equal(cleaned, Utils.Validate(text));

    /// <summary>
    /// Range isn't the only test: spaces and punctuation go as well, although their codes are low.
    /// U+1F30 lies inside the range and stays; U+1F60 lies just above it and goes.
    /// </summary>
    [Theory]
    [InlineData("Hello, World!", "HelloWorld")]
    [InlineData("abc 123", "abc123")]
    [InlineData("日本\u1F30\u1F60", "\u1F30")]
    [InlineData("a😀b", "ab")]
    public void ValidateEx_keeps_only_code_units_from_0_to_1F5F(string text, string cleaned) => Assert.Equal(cleaned, Utils.ValidateEx(text));

    [Fact]
    public void Array_helpers_tolerate_null()
    {
        int[]? none = null;
        // For a null array the find gives the type's default, so 0 here can't be told from a found
        // 0; the index form gives -1.
        Assert.Equal(0, Utils.ArrayFind(none, _ => true));
        Assert.Equal(-1, Utils.ArrayFindIndex(none, _ => true));
        Assert.Equal("", Utils.ArrayToString(none));
        Assert.Equal([5], Utils.ArrayAdd(none, 5));
        Assert.Equal("b", Utils.ArrayFind(["a", "b", "bb"], s => s.StartsWith('b')));
        Assert.Equal(2, Utils.ArrayFindIndex([1, 2, 3], v => v == 3));
        // A null element becomes an empty text but keeps its comma, so positions survive.
        Assert.Equal("1,,3", Utils.ArrayToString(new string?[] { "1", null, "3" }));
    }

    /// <summary>
    /// ASCII encoding turns é into a question mark, so both texts have the same hash. Moving to
    /// UTF-8 would change the hash of such texts.
    /// </summary>
    [Theory]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("é", "D1457B72C3FB323A2671125AEF3EAB5D")]
    [InlineData("?", "D1457B72C3FB323A2671125AEF3EAB5D")]
    public void Md5_of_ascii_bytes_in_upper_case_hex(string text, string hash) => Assert.Equal(hash, Utils.GetMD5Hash(text));

    /// <summary>
    /// The literals exceed int.MaxValue, so the casts need unchecked to compile.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80070070), true)]
    [InlineData(unchecked((int)0x80070027), true)]
    [InlineData(unchecked((int)0x80070005), false)]
    public void Disk_full_result_codes(int code, bool full) => Assert.Equal(full, Utils.IsDiskFull(new IOException("x", code)));

    [Fact]
    public void A_real_write_to_a_full_device_counts_as_disk_full()
    {
        Assert.False(Utils.IsDiskFull(null));
        Assert.False(Utils.IsDiskFull(new InvalidOperationException()));
        var failure = Record.Exception(() =>
        {
            // This Linux device opens normally and fails each write for lack of space, so the
            // exception carries the system's own error code. The flush pushes out bytes that the
            // stream may still hold.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write(new byte[4096]);
            full.Flush();
        });

        Assert.NotNull(failure);
        Assert.True(Utils.IsDiskFull(failure));
    }

    [Fact]
    public async Task Web_text_is_served_and_failures_give_null_with_an_error_line()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Set("/table.json", Encoding.UTF8.GetBytes("[{\"id\":1}]"));
        server.Set("/slow.json", new byte[64], Reply.Stall);
        // Shortened so that the stalled reply ends soon; Dispose sets 30 seconds again.
        Utils.WWWLoadTimeout = TimeSpan.FromSeconds(1);

        Assert.Equal("[{\"id\":1}]", Utils.WWWLoadText(server.Url("/table.json")));
        Assert.Null(Utils.WWWLoadText(server.Url("/missing.json")));
        var started = DateTime.UtcNow;
        Assert.Null(Utils.WWWLoadText(server.Url("/slow.json")));
        // The lower bound shows that the call really waited, the upper one that the timeout cut it
        // off.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(4));
        // The missing page and the stalled one log one error each; the successful load adds none.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("WWWLoadText", StringComparison.Ordinal)));
    }

    [Fact]
    public void File_locations_are_read_and_other_schemes_refused()
    {
        var path = Path.Combine(DataPaths.DataFolder, "www-load.txt");
        File.WriteAllText(path, "from a file");

        Assert.Equal("from a file", Utils.WWWLoadText(path));
        // A plain path and its file URI must both lead to the same file.
        Assert.Equal("from a file", Utils.WWWLoadText(new Uri(path).AbsoluteUri));
        Assert.Null(Utils.WWWLoadText(path + ".missing"));
        Assert.Null(Utils.WWWLoadText("ftp://127.0.0.1/x"));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The angle goes to the nearest quarter turn: 330 is nearest to 360, which is 0, and -100 is
    /// the same as 260, so it goes to 270. The halfway angle 135 is expected at 90.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(46f, 90f)]
    [InlineData(135f, 90f)]
    [InlineData(200f, 180f)]
    [InlineData(300f, 270f)]
    [InlineData(330f, 0f)]
    [InlineData(-100f, 270f)]
    public void Building_rotation_snaps_to_a_quarter_turn(float y, float snapped)
    {
        var node = new Node("building") { LocalEulerAngles = new Vector3(0, y, 0) };

        Utils.AmendBuildingRotation(node);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, snapped * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, node.LocalRotation)) > 0.9999f, $"{node.LocalEulerAngles}");
    }

    [Fact]
    public void The_advertising_id_request_fails_on_the_main_thread()
    {
        (string Id, bool Tracking, string Error)? answer = null;
        Utils.GetADIDByPlatformAsync((id, tracking, error) => answer = (id, tracking, error));
        // The answer must not arrive inside the call; it is delivered by the next step, as a
        // failure with an empty id and an error text.
        Assert.Null(answer);

        Application.Step();

        Assert.Equal("", answer!.Value.Id);
        Assert.False(answer.Value.Tracking);
        Assert.NotEmpty(answer.Value.Error);
    }
}
