using System.Collections.Specialized;
using System.Security.Cryptography;
using System.Text;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Util;
using Moxaro.Engine.IO;

namespace ZorvikU3DSDK;

/// <summary>The host's static toolbox: encrypted preference values, player-id text, clocks, number and text helpers, random choices and small engine calls.</summary>
public static partial class Utils
{
    private const ulong PlayerIdOffset = 0xB2C3D4;
    private const int DiskFullCode = unchecked((int)0x80070027);
    private const int NotEnoughSpaceCode = unchecked((int)0x80070070);

    /// <summary>How long <see cref="WWWLoadText"/> waits for a web request before it gives up.</summary>
    internal static TimeSpan WWWLoadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/>, enciphered and Base64-encoded; the store is not flushed.</summary>
    public static void SaveToLocal(string key, string data) =>
        Prefs.SetString(key, Convert.ToBase64String(RijndaelManager.Instance.EncryptStringToBytes(data)));

    /// <summary>The deciphered value under <paramref name="key"/>, or <paramref name="defaultData"/> when there is none.</summary>
    public static string ReadFromLocal(string key, string defaultData)
    {
        if (!Prefs.HasKey(key)) return defaultData;
        return RijndaelManager.Instance.DecryptStringFromBytes(Convert.FromBase64String(Prefs.GetString(key)));
    }

    /// <summary>The player's display id: (id + 0xB2C3D4) modulo 2^64 in lower-case hexadecimal.</summary>
    public static string PlayerIdToString(ulong playerId) => unchecked(playerId + PlayerIdOffset).ToString("x", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The player id of a display id (hexadecimal in either case, with or without "0x").</summary>
    public static ulong StringToPlayerId(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var digits = str.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? str[2..] : str;
        var value = ulong.Parse(digits, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        return unchecked(value - PlayerIdOffset);
    }

    /// <summary>MD5 of the text's ASCII bytes (other characters count as "?") in upper-case hexadecimal.</summary>
    public static string GetMD5Hash(string input) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    /// <summary>True when a failure means the disk or the quota is full.</summary>
    public static bool IsDiskFull(Exception? ex)
    {
        if (ex == null) return false;
        return ex.HResult is DiskFullCode or NotEnoughSpaceCode || AtomicFile.IsDiskFull(ex);
    }

    /// <summary>Reads a text resource, blocking: an http or https address through a web request, or a file location; null and an error line on a failure.</summary>
    public static string? WWWLoadText(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            DebugUtil.LogError("WWWLoadText: no location given.");
            return null;
        }
        if (Uri.TryCreate(fileName, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                DebugUtil.LogError("WWWLoadText: '{0}' is neither an http or https address nor a file.", uri.Scheme);
                return null;
            }
            return LoadWeb(uri.AbsoluteUri);
        }
        var path = uri is { IsFile: true } ? uri.LocalPath : fileName;
        var read = BoundedReader.ReadFile(path, Moxaro.Engine.Storage.FileLimits.Text);
        if (read.Ok) return read.Text;
        DebugUtil.LogError("WWWLoadText: reading '{0}' failed: {1}", path, read.Error ?? "the file does not exist");
        return null;
    }

    private static string? LoadWeb(string url)
    {
        var timeout = WWWLoadTimeout;
        using var request = HttpRequest.Get(url, timeout);
        // The request's own time-out ends it; the deadline only guards against a request that never reports.
        var deadline = DateTime.UtcNow + timeout + TimeSpan.FromSeconds(5);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        if (!request.IsDone)
        {
            DebugUtil.LogError("WWWLoadText: '{0}' did not answer in time.", url);
            return null;
        }
        if (request.IsNetworkError || request.IsHttpError || request.Data == null)
        {
            DebugUtil.LogError("WWWLoadText: '{0}' failed: {1}", url, request.Error ?? ("HTTP " + request.ResponseCode));
            return null;
        }
        using var reader = new StreamReader(new MemoryStream(request.Data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Plays the state <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/> at once.</summary>
    public static void JumpToAnimation(Animator animator, string stateName, float normalizedTime, int layer) =>
        animator.Play(stateName, layer, normalizedTime);

    /// <summary>Hands the callback to the engine's advertising-identifier request.</summary>
    public static void GetADIDByPlatformAsync(AdvertisingIdentifierCallback callback) =>
        Application.RequestAdvertisingIdentifierAsync(callback);

    /// <summary>Snaps the local rotation about the vertical axis to a quarter turn, keeping the other two angles.</summary>
    public static void AmendBuildingRotation(Node building)
    {
        var angles = building.LocalEulerAngles;
        var y = angles.Y % 360f;
        if (y < 0) y += 360f;
        var snapped = y <= 45f ? 0f : y <= 135f ? 90f : y <= 225f ? 180f : y <= 315f ? 270f : 0f;
        building.LocalEulerAngles = new System.Numerics.Vector3(angles.X, snapped, angles.Z);
    }

    /// <summary>The pairs of a query string: the part after the first "?", split at "&amp;" and then at "="; keys compare without case and keep every value.</summary>
    public static NameValueCollection ParseQueryString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var query = s.Contains('?') ? s[(s.IndexOf('?') + 1)..] : s;
        var result = new NameValueCollection(StringComparer.OrdinalIgnoreCase);
        foreach (var piece in query.Split('&'))
        {
            DebugUtil.Log("vp = " + piece);
            var parts = piece.Split('=');
            var key = parts[0];
            var value = parts.Length == 2 ? parts[1] : string.Empty;
            result.Add(key, value);
            DebugUtil.Log("key = " + key + " value = " + value);
        }
        return result;
    }
}
