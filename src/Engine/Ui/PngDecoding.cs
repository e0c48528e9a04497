using System.Collections.Concurrent;
using Raylib_cs;
using NativeImage = Raylib_cs.Image;

namespace Moxaro.Engine.Ui;

/// <summary>PNG pages decoded to pixels ahead, on a worker, so that their first upload does not decode them on the frame that draws them.</summary>
/// <remarks>A page is found by its bytes, so one decoded ahead serves whichever texture is later made from the same bytes, and bytes that
/// differ (a newer download) simply decode at upload as before. Each page decoded ahead is taken once.</remarks>
public static class PngDecoding
{
    private static readonly ConcurrentDictionary<long, (byte[] Png, Task<NativeImage?> Decoded)> s_ahead = new();

    /// <summary>Starts decoding a PNG on a worker for a texture that will be made from the same bytes.</summary>
    public static void DecodeAhead(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        s_ahead.TryAdd(Key(png), (png, Task.Run(() => Decode(png))));
    }

    /// <summary>Decodes ahead the page of the sprite atlas stored as <paramref name="objectName"/> in the bundle file at <paramref name="bundlePath"/>;
    /// nothing when the file or the object cannot be read. Runs on the calling thread until the page's decode has started.</summary>
    public static void DecodeAtlasPageAhead(string bundlePath, string objectName)
    {
        var bytes = Assets.AssetBundle.PeekObject(bundlePath, objectName);
        if (bytes == null) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            if (doc.RootElement.TryGetProperty("values", out var values) && values.ValueKind == System.Text.Json.JsonValueKind.Object
                && values.TryGetProperty("png", out var png) && png.ValueKind == System.Text.Json.JsonValueKind.String && png.TryGetBytesFromBase64(out var page))
            {
                DecodeAhead(page);
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // A damaged object decodes, or fails, where the game loads it.
        }
    }

    /// <summary>The RGBA image decoded ahead from these very bytes, waiting for its decode when it is still running; null when none was. The
    /// caller unloads it.</summary>
    public static NativeImage? Take(byte[] png)
    {
        // After the start nothing waits here, so later uploads skip the hashing.
        if (s_ahead.IsEmpty) return null;
        var key = Key(png);
        if (!s_ahead.TryGetValue(key, out var entry) || !entry.Png.AsSpan().SequenceEqual(png)) return null;
        s_ahead.TryRemove(key, out _);
        return entry.Decoded.GetAwaiter().GetResult();
    }

    /// <summary>Lets go of every page decoded ahead and not taken, once its decode is over.</summary>
    public static void Forget()
    {
        foreach (var key in s_ahead.Keys)
        {
            if (!s_ahead.TryRemove(key, out var entry)) continue;
            entry.Decoded.ContinueWith(static t =>
            {
                if (t.IsCompletedSuccessfully && t.Result is { } image) Raylib.UnloadImage(image);
            }, TaskScheduler.Default);
        }
    }

    /// <summary>Decodes a PNG to an RGBA image in native memory, which the caller unloads; null when it is not one.</summary>
    public static unsafe NativeImage? Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    // The length and a sample of the bytes: cheap, and the whole bytes are compared before a page is taken.
    private static long Key(byte[] png)
    {
        var hash = new HashCode();
        hash.AddBytes(png.AsSpan(0, Math.Min(png.Length, 4096)));
        hash.AddBytes(png.AsSpan(Math.Max(0, png.Length - 4096)));
        return ((long)png.Length << 32) ^ (uint)hash.ToHashCode();
    }
}
