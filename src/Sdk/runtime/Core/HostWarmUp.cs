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

    /// <summary>Sets up what reading the host's settings needs first: the settings reader's metadata, the JSON parser and the inflater (whose native library loads on first use).</summary>
    /// <remarks>Run beside the settings read, so that read does not pay for each in turn.</remarks>
    public static void WarmSettingsReaders()
    {
        Try(static () => _ = HostSettingsJson.Default.ConfigurationController);
        Try(static () =>
        {
            using var document = System.Text.Json.JsonDocument.Parse("{\"a\":[1,\"b\",true,null]}");
        });
        Try(static () =>
        {
            // An empty final block of stored data.
            using var inflater = new System.IO.Compression.DeflateStream(new MemoryStream([0x03, 0x00]), System.IO.Compression.CompressionMode.Decompress);
            _ = inflater.ReadByte();
        });
    }

    private static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is CryptographicException or InvalidOperationException or TypeInitializationException or PlatformNotSupportedException
            or System.Text.Json.JsonException or InvalidDataException or IOException or DllNotFoundException)
        {
            // The main thread meets the same failure where it uses the cache, and reports it there.
        }
    }
}
