/*
 * Times two operations in this process: the storage manager's local write of a filled profile and
 * the sending of one fixed analytics event. Main sets up the headless application, in-memory
 * preferences, keys and server API before it initialises the storage manager, then fills the two
 * storages that manager holds. Measure runs each operation and returns its median, 95th percentile
 * and maximum in microseconds, which Row prints beside a budget. A median over budget marks its
 * row, but the exit code stays 0.
 */
using System.Diagnostics;
using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using ZorvikU3DSDK.Util;

namespace Moxaro.Bench.Profile;

/// <summary>Times the local profile save of a full profile and one analytics event with its common block. Run by hand: dotnet run -c Release --project bench/Profile [-- --quick].</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var rounds = quick ? 200 : 20_000;
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, optimized build: {IsOptimized()}, {rounds} rounds");

        Application.StartHeadless();
        Prefs.UseMemory();
        // Both arrays count up from 1, so each run works with the same bytes and its figures can
        // be compared with another's.
        HostKeys.Set(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), Enumerable.Range(1, 16).Select(i => (byte)i).ToArray(), "");
        HostSeams.ServerApi = new ServerApi();
        var (common, match) = (new StorageCommon(), new StorageMatch());
        StorageManager.Instance.Init([common, match]);
        Fill(common, match);
        var manager = StorageManager.Instance;
        // One write must come before the line below, which reads the stored text back to print its
        // length beside that of the plain JSON.
        manager.WriteLocal();
        Console.WriteLine($"profile: {manager.ToJson().Length} characters of JSON, {Prefs.GetString(StorageManager.storageKey).Length} characters stored");

        var bi = BIManager.Instance;
        // Built once and sent again each round, so the cost of building the record stays out of
        // the timing.
        var record = new BiEventCommon.Types.CommonGameEvent { CommonGameEventType = BiEventCommon.Types.CommonGameEventType.DownloadFileSuccess, Params = { "bundle.ab", "1024" } };
        var save = Measure(rounds, manager.WriteLocal);
        var send = Measure(rounds, () =>
        {
            bi.SendCommonEvent(record);
            // Keep the queue short so trimming does not enter the figure.
            if (bi.QueueCount > 1000) bi.DropQueuedForBench();
        });

        Console.WriteLine();
        Console.WriteLine("path                                  median µs   p95 µs   max µs   budget µs");
        Console.WriteLine(Row("SaveToLocal (document, cipher, Base64)", save, 100));
        Console.WriteLine(Row("SendEvent with its common block", send, 20));
        return 0;
    }

    /// <summary>
    /// The lengths of these values set the size of the JSON document and so the time of the save;
    /// figures taken before and after a change here are not comparable.
    /// </summary>
    private static void Fill(StorageCommon c, StorageMatch m)
    {
        c.PlayerId = 123_456_789;
        c.DeviceId = "3f2a9c4e-8b1d-4c6f-a0e2-5d7b9f1c3e8a";
        c.Email = "player@example.org";
        c.FacebookId = "10223344556677";
        c.FacebookName = "Player Name";
        c.FacebookEmail = "player@example.org";
        c.Name = "Player";
        c.RevenueCount = 3;
        c.RevenueUSDCents = 1497;
        c.LastRevenueTime = 1_767_000_000_000;
        c.InstalledAt = 1_760_000_000_000;
        c.AdjustId = "adjust-0123456789abcdef";
        c.Adid = "adid-0123456789";
        c.Country = "DE";
        c.Region = "BE";
        c.TimeZone = "Europe/Berlin";
        c.ResVersion = "12";
        c.NaviveVersion = "105";
        c.DeviceModel = "Linux X64";
        c.DeviceType = "desktop";
        c.DeviceMemory = "16384";
        c.FirebaseInstanceId = new string('f', 152);
        c.AdsPredictUserGroup = 2;
        c.Marketing.Tracker = "organic";
        c.Marketing.Network = "Organic";
        m.CurrentLevel = 10057;
        m.Energy = 4;
        m.Coins = 1840;
        m.StarLevel = 9;
        m.Star = 37;
        m.EnergyRefresh = 1_767_000_000_000;
        // Gives twelve pairs joined by semicolons, from "40001,0" and "40002,3" up to "40012,33".
        m.Items = string.Join(";", Enumerable.Range(0, 12).Select(i => string.Create(CultureInfo.InvariantCulture, $"{40001 + i},{i * 3}")));
        m.ClaimedRewards = "10010,10020,10030,10040,10050";
        m.BuyedCount = "1,2;2,1;5,3";
        m.BuyedTime = "1,1767000000000;2,1767000000000";
        m.ShopRefresh = 1_767_100_000_000;
        m.Version = 812;
        m.CurPigCount = 350;
        m.ComboSkills = "1,2,3,4";
        m.LimitShop = "{\"id\":3,\"end\":1767200000000}";
    }

    /// <summary>
    /// Runs the body untimed first, up to 500 times, so that first-call costs such as JIT
    /// compilation fall outside the samples. Rounds must be at least 1, as the indexing at the end
    /// fails on an empty array.
    /// </summary>
    private static (double Median, double P95, double Max) Measure(int rounds, Action body)
    {
        for (var i = 0; i < Math.Min(rounds, 500); i++) body();
        var times = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(times);
        // Picks by index from the sorted times: 200 rounds give entries 100 and 190, 20,000 give
        // 10,000 and 19,000. With an even count the median is the upper of the two middle values,
        // not their mean.
        return (times[rounds / 2], times[(int)(rounds * 0.95)], times[^1]);
    }

    /// <summary>
    /// The mark depends on the unrounded median alone, so 100.04 against a budget of 100 prints as
    /// 100.0 and still gets it, while a high p95 or maximum does not.
    /// </summary>
    private static string Row(string name, (double Median, double P95, double Max) t, double budget) =>
        string.Create(CultureInfo.InvariantCulture, $"{name,-38} {t.Median,9:0.0} {t.P95,8:0.0} {t.Max,8:0.0} {budget,11:0}{(t.Median > budget ? "  OVER" : "")}");

    /// <summary>
    /// An assembly with no DebuggableAttribute, or one that leaves the optimizer on, counts as
    /// optimized. The check covers this assembly and says nothing of the engine assemblies it
    /// calls.
    /// </summary>
    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];
}
