/*
 * Encodes one fixed event batch and one fixed profile through APIManager, then times encoding the
 * batch and decoding the profile's bytes. Main prints the sizes first, lets Cold time 100 calls of
 * each path, and only then runs Measure, since its warm-up would spoil the cold figures. Cold and
 * Measure both return median, p95 and maximum in milliseconds, and Row prints them beside a
 * budget. A reply that does not read back equal ends the run with an exception, while a median
 * over budget only marks its row.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Bench.Api;

/// <summary>Times the API client's body framing: a full analytics batch out, a gzipped reply back. Run by hand: dotnet run -c Release --project bench/Api [-- --quick].</summary>
public static class Program
{
    private const int BatchSize = 128;

    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var rounds = quick ? 50 : 5000;
        // Sixteen ASCII characters make a 16-byte key. The reply is encoded and decoded with this
        // same key, without which it would not read back.
        var key = Encoding.UTF8.GetBytes("benchbenchbenchb");
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, optimized build: {IsOptimized()}, {rounds} rounds");

        var batch = Batch();
        var encoded = batch.ToByteArray();
        var wire = APIManager.EncodeBody(batch, gzipAllowed: true, key, out var zipped);
        Console.WriteLine($"request: {BatchSize} events, {encoded.Length} bytes encoded, {wire.Length} bytes on the wire, gzip {zipped}");

        var profile = new SGetProfile { Profile = new Profile { Json = ProfileJson(), Version = 42 } };
        // The flag belongs to these bytes: both go together into each DecodeReply call below.
        var replyWire = APIManager.EncodeBody(profile, gzipAllowed: true, key, out var replyZipped);
        Console.WriteLine($"reply: {profile.CalculateSize()} bytes encoded, {replyWire.Length} bytes on the wire, gzip {replyZipped}");

        // The first calls run on unoptimised JIT code; they are timed apart from the settled figures.
        var coldSend = Cold(() => APIManager.EncodeBody(batch, gzipAllowed: true, key, out _));
        // This is the first use of DecodeReply, whereas EncodeBody has already run twice to build
        // the two bodies.
        var coldRead = Cold(() => APIManager.DecodeReply(replyWire, replyZipped, key, SGetProfile.Parser));
        var warmUp = quick ? TimeSpan.Zero : TimeSpan.FromSeconds(2);
        var send = Measure("request", rounds, warmUp, () => APIManager.EncodeBody(batch, gzipAllowed: true, key, out _));
        var read = Measure("reply", rounds, warmUp, () => APIManager.DecodeReply(replyWire, replyZipped, key, SGetProfile.Parser));
        // The timed delegates discard their results, so one more decode checks the content.
        // Protobuf messages compare by field values, not by reference.
        if (!APIManager.DecodeReply(replyWire, replyZipped, key, SGetProfile.Parser).Equals(profile))
            throw new InvalidOperationException("The reply did not read back.");

        Console.WriteLine();
        Console.WriteLine("path                           median ms   p95 ms   max ms   budget ms");
        Console.WriteLine(Row("encode + gzip + RC4 (request)", send, 0.5));
        Console.WriteLine(Row("RC4 + gunzip + parse (reply)", read, 0.25));
        Console.WriteLine();
        Console.WriteLine("first 100 calls, before tiered JIT settles");
        Console.WriteLine(Row("encode + gzip + RC4 (request)", coldSend, 0.5));
        Console.WriteLine(Row("RC4 + gunzip + parse (reply)", coldRead, 0.25));
        return 0;
    }

    private static CSendEvents Batch()
    {
        var batch = new CSendEvents { SentAt = 1_767_000_000_000 };
        for (var i = 0; i < BatchSize; i++)
        {
            // The inner message is serialised on its own and travels as bytes in Payload, with
            // PayloadType naming it. For i = 3 the two parameters are "bundle_3.ab" and "1111"
            // (1000 + 3 * 37).
            var payload = new BiEventCommon
            {
                CommonGameEvent = new BiEventCommon.Types.CommonGameEvent
                {
                    CommonGameEventType = BiEventCommon.Types.CommonGameEventType.DownloadFileSuccess,
                    Params = { "bundle_" + i.ToString(CultureInfo.InvariantCulture) + ".ab", (1000 + i * 37).ToString(CultureInfo.InvariantCulture) },
                },
            };
            batch.BiEvents.Add(new BiEvent
            {
                Common = new BiEvent.Types.Common
                {
                    PlayerId = 100_000 + (ulong)i,
                    Platform = Platform.Google,
                    ClientVersion = "1.0.0",
                    ResourceVersion = "12",
                    DeviceId = "3f2a9c4e-8b1d-4c6f-a0e2-5d7b9f1c3e8a",
                    DeviceOsName = "Linux 6.1",
                    DeviceScreenResolution = "540 x 960 @ 60Hz",
                    DeviceLanguage = "English",
                    DeviceModel = "Linux X64",
                    DeviceTimezone = "UTC",
                    NetworkType = "Wifi",
                    CreatedAt = 1_767_000_000_000 + (ulong)i * 250,
                    LocalVersion = 300 + (ulong)i,
                    HasLogin = true,
                    HasNetwork = true,
                },
                PayloadType = "BiEventCommon",
                Payload = payload.ToByteString(),
            });
        }
        return batch;
    }

    private static string ProfileJson()
    {
        // Appends 200 pairs, such as "2,30;" for i = 10, into one long string value. The closing
        // text ends that string, the inner object and the outer one.
        var json = new StringBuilder("{\"StorageMatch\":{\"currentLevel\":57,\"coins\":1840,\"items\":\"");
        for (var i = 0; i < 200; i++) json.Append(CultureInfo.InvariantCulture, $"{i % 8},{i * 3};");
        return json.Append("\"}}").ToString();
    }

    /// <summary>
    /// Has no warm-up on purpose. After sorting 100 times in ascending order, index 50 is the upper
    /// of the two middle values and index 95 the 96th smallest.
    /// </summary>
    private static (double Median, double P95, double Max) Cold(Action body)
    {
        var times = new double[100];
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return (times[50], times[95], times[^1]);
    }

    /// <summary>Times <paramref name="rounds"/> calls after a warm-up of at least 200 calls and <paramref name="warmUp"/>.</summary>
    /// <remarks>
    /// Tiered JIT swaps in optimised code only after a call-counting delay and a background compile, about a second
    /// into this loop; a warm-up by count alone left that second inside the timed rounds, where it made the p95.
    /// </remarks>
    private static (double Median, double P95, double Max) Measure(string name, int rounds, TimeSpan warmUp, Action body)
    {
        var warm = Stopwatch.StartNew();
        // The || keeps the loop going until both floors are met: 200 calls and two seconds in a
        // full run, but just 50 calls in a quick one, where rounds is 50 and warmUp is zero.
        for (var i = 0; i < Math.Min(rounds, 200) || warm.Elapsed < warmUp; i++) body();
        // Allocated before the counter is read, so the array is not charged to the calls.
        var times = new double[rounds];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Counts this thread's allocations alone, and the integer division drops the fraction:
        // 1,999 bytes over 50 calls prints 39.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {(GC.GetAllocatedBytesForCurrentThread() - allocated) / rounds} B allocated a call, {GC.CollectionCount(0) - collections} gen-0 collections in {rounds} calls"));
        Array.Sort(times);
        // With 50 rounds these are indexes 25, 47 (47.5 cut down) and 49.
        return (times[rounds / 2], times[(int)(rounds * 0.95)], times[^1]);
    }

    /// <summary>
    /// Compares the median alone, and strictly: 0.500 against a budget of 0.5 passes, while a high
    /// p95 or maximum adds no mark.
    /// </summary>
    private static string Row(string name, (double Median, double P95, double Max) t, double budget) =>
        string.Create(CultureInfo.InvariantCulture, $"{name,-30} {t.Median,9:0.000} {t.P95,8:0.000} {t.Max,8:0.000} {budget,11:0.00}{(t.Median > budget ? "  OVER" : "")}");

    /// <summary>
    /// False just when the assembly carries one DebuggableAttribute that disables the JIT
    /// optimizer, as a Debug build does; with no such attribute the answer is true. Main prints it
    /// as a hint for the reader and runs either way.
    /// </summary>
    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];
}
