using System.Security.Cryptography;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK;

/// <summary>One-time set-up the host's start-up would otherwise pay on the main thread, done on a worker while the window opens.</summary>
/// <remarks>Each step only fills a cache the runtime or a library keeps for the process (thread-safe by their contract); a failure only loses the head start.</remarks>
public static class HostWarmUp
{
    /// <summary>Builds the analytics records' descriptors (the first record needs its type name) and loads the cipher library the settings reader deciphers with.</summary>
    public static void Run()
    {
        Try(static () =>
        {
            _ = BiEventCommon.Descriptor;
            _ = BiEventMoxaro.Descriptor;
        });
        Try(static () =>
        {
            using var aes = Aes.Create();
            aes.Key = new byte[16];
            _ = aes.DecryptCbc(new byte[16], new byte[16], PaddingMode.None);
        });
    }

    private static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException or TypeInitializationException or PlatformNotSupportedException)
        {
            // The main thread meets the same failure where it uses the cache, and reports it there.
        }
    }
}
