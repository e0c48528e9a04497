/*
 * Times RijndaelManager and RC4 on random data of 1 KiB and 64 KiB and divides each figure by that
 * of .NET's own AES-CBC, then times Sha1.HashEx per call. Main gives the shared RijndaelManager
 * its key and IV before the first cipher call. PerByte does the timing, and Report turns its
 * figure into a row.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Moxaro.Engine.Loop;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Util;

namespace Moxaro.Bench.HostCrypto;

/// <summary>Times the host's ciphers against bare AES-CBC, and the login digest. Run by hand: dotnet run -c Release --project bench/HostCrypto [-- --quick].</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var rounds = quick ? 3 : 15;
        var budget = TimeSpan.FromMilliseconds(quick ? 20 : 200);
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, optimized build: {IsOptimized()}, {(quick ? "quick" : "full")} run");
        Console.WriteLine($"each figure: the median of {rounds} rounds of about {budget.TotalMilliseconds:0} ms; ratio = ns per byte / ns per byte of bare AES-256-CBC on the same size");

        Application.StartHeadless();
        // 32 bytes select AES-256 and the IV is one 16-byte block; both AES sides get the same
        // pair.
        var key = RandomNumberGenerator.GetBytes(32);
        var iv = RandomNumberGenerator.GetBytes(16);
        var manager = RijndaelManager.Instance;
        manager.RijndaelKey = key;
        manager.RijndaelIV = iv;
        using var bare = Aes.Create();
        bare.Key = key;
        var rc4Key = "abcdefghijklmnop"u8.ToArray();

        Console.WriteLine();
        Console.WriteLine("operation                 size      ns/byte    ratio   MB/s");
        foreach (var size in new[] { 1024, 64 * 1024 })
        {
            var data = RandomNumberGenerator.GetBytes(size);
            // Must come first for each size, as the rows that follow divide by it.
            var baseline = PerByte(() => bare.EncryptCbc(data, iv, PaddingMode.PKCS7), size, rounds, budget);
            Report("bare AES-256-CBC", size, baseline, baseline);
            Report("RijndaelManager encrypt", size, PerByte(() => manager.EncryptBytesToBytes(data), size, rounds, budget), baseline);
            // Made once outside the timed call, so the decrypt figure contains no encryption.
            var cipher = manager.EncryptBytesToBytes(data);
            Report("RijndaelManager decrypt", size, PerByte(() => manager.DecryptBytesFromBytes(cipher), size, rounds, budget), baseline);
            Report("RC4", size, PerByte(() => RC4.Encrypt(rc4Key, data), size, rounds, budget), baseline);
        }

        var checksum = "device-3f2a9c1e" + "1767225600" + "abcdefghijklmnop";
        // A size of 1 byte turns the time per byte into the time per call.
        var perCall = PerByte(() => Sha1.HashEx(checksum), 1, rounds, budget);
        Console.WriteLine();
        Console.WriteLine($"Sha1.HashEx of a {checksum.Length}-character text: {perCall:0} ns per call");
        return 0;
    }

    /// <summary>
    /// 1000 / ns per byte gives decimal megabytes a second: 0.5 ns is 2000 MB/s.
    /// </summary>
    private static void Report(string name, int size, double nsPerByte, double baseline) =>
        Console.WriteLine($"{name,-24} {Size(size),6} {nsPerByte,12:0.000} {nsPerByte / baseline,8:0.00} {1000.0 / nsPerByte,6:0}");

    private static string Size(int bytes) => bytes >= 1024 ? $"{bytes / 1024} KiB" : $"{bytes} B";

    // Median over rounds of the time per byte; each round repeats the call until its budget is spent.
    private static double PerByte(Func<object> call, int bytes, int rounds, TimeSpan budget)
    {
        for (var i = 0; i < 50; i++) call();
        var figures = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            var calls = 0;
            var watch = Stopwatch.StartNew();
            // The clock is read before each call, a cost that weighs more on short calls.
            while (watch.Elapsed < budget)
            {
                GC.KeepAlive(call());
                calls++;
            }
            // 200 ms over 100,000 calls of 1,024 bytes is 2,000 ns a call, or about 1.95 ns a
            // byte.
            figures[r] = watch.Elapsed.TotalNanoseconds / calls / bytes;
        }
        Array.Sort(figures);
        // Main passes 3 or 15 rounds, both odd, so this is the true middle value.
        return figures[rounds / 2];
    }

    private static bool IsOptimized() =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];
}
