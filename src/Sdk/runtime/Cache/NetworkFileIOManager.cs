using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Moxaro.Engine.Net;

namespace ZorvikU3DSDK;

/// <summary>Fetches the bytes behind a URL once even when several callers ask at the same time, answering from the memory cache when it can.</summary>
/// <remarks>There is no on-disk response cache here: every memory miss downloads.</remarks>
public sealed class NetworkFileIOManager : Manager<NetworkFileIOManager>
{
    /// <summary>Size of the streamed fragments in which a body arrives (1 MiB).</summary>
    public int streamFragmentSize = 1_048_576;

    /// <summary>Request time-out in seconds.</summary>
    public int timeout = 60;

    /// <summary>The largest body taken; a longer one ends the download as unfinished.</summary>
    public long maxBodyBytes = HttpRequest.DefaultMaxBytes;

    /// <summary>Size limit of the HTTP client's disk cache (100 MiB); unused while there is none.</summary>
    public ulong maxCacheSize = 104_857_600;

    /// <summary>Age limit in days of the HTTP client's disk cache; unused while there is none.</summary>
    public int maxCacheDays = 7;

    private readonly Dictionary<string, Action<bool, byte[]?, int>?> downloadingActions = new(StringComparer.Ordinal);
    private readonly ReaderWriterLockSlim rwLockOfDownloadingActions = new(LockRecursionPolicy.NoRecursion);

    /// <summary>Starts the disk-cache maintenance where the HTTP client has one, and says whether it has.</summary>
    protected override void InitImmediately()
    {
        DebugUtil.Log("http cache is support : " + "False");
        DebugUtil.Log("http cache path : ");
    }

    /// <summary>The cache key of a URL: its MD5 as 32 lower-case hex digits; empty for a null or empty URL.</summary>
    public static string Url2Key(string? url) =>
        string.IsNullOrEmpty(url) ? string.Empty : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url)));

    /// <summary>The body at once on a memory hit (the callback then also runs at once with true, the body, 0); otherwise null, and the callback runs when the download ends.</summary>
    public byte[]? GetFileBytesWithUrl(string? url, Action<bool, byte[]?, int>? onResponse)
    {
        if (string.IsNullOrEmpty(url))
        {
            DebugUtil.LogWarning("GetFileBytesWithUrl url is null or empty");
            return null;
        }
        var key = Url2Key(url);
        var cached = FileMemoryCacheManager.Instance.GetDataFromMemoryCache(key);
        if (cached != null)
        {
            onResponse?.Invoke(true, cached, 0);
            return cached;
        }
        var start = false;
        rwLockOfDownloadingActions.EnterWriteLock();
        try
        {
            if (downloadingActions.TryGetValue(key, out var waiting)) downloadingActions[key] = waiting + onResponse;
            else
            {
                downloadingActions[key] = onResponse;
                start = true;
            }
        }
        finally
        {
            rwLockOfDownloadingActions.ExitWriteLock();
        }
        if (start) StartRoutine(DownloadFile(url));
        return null;
    }

    /// <summary>Forgets every callback waiting for the URL; the download itself goes on.</summary>
    public void RemoveGetFileBytesResponse(string? url)
    {
        var key = Url2Key(url);
        rwLockOfDownloadingActions.EnterWriteLock();
        try
        {
            downloadingActions.Remove(key);
        }
        finally
        {
            rwLockOfDownloadingActions.ExitWriteLock();
        }
    }

    /// <summary>The routine of one download: streams the body, keeps a successful one in memory and answers the waiting callbacks.</summary>
    public IEnumerator DownloadFile(string url)
    {
        var key = Url2Key(url);
        var body = new MemoryStream();
        var batch = new List<byte[]>();
        HttpStreamResponse? response = null;
        var ended = false;
        var tooLarge = false;
        using var request = HttpStreamRequest.Get(url, (r, reported) =>
        {
            // A failed request's last report comes without the response: what it received before is still taken.
            response = reported ?? response;
            if (response != null)
            {
                batch.Clear();
                response.TakeFragments(batch);
                foreach (var fragment in batch) body.Write(fragment);
                if (body.Length > maxBodyBytes && !tooLarge)
                {
                    tooLarge = true;
                    r.Abort();
                }
            }
            // Only the last report ends it: the request may turn final on its worker during an earlier one.
            if (reported == null || reported.IsStreamingFinished) ended = true;
        });
        request.FragmentSize = streamFragmentSize;
        request.Timeout = TimeSpan.FromSeconds(timeout);
        request.ConnectTimeout = request.Timeout;
        request.DisableCache = false;
        request.Send();
        while (!ended) yield return null;
        var bytes = body.ToArray();
        if (request.State != HttpRequestState.Finished || response == null || tooLarge)
        {
            DebugUtil.LogError("download unfinished : " + url);
            Answer(key, false, bytes, 0);
            yield break;
        }
        var code = response.StatusCode;
        var success = code is >= 200 and <= 299;
        DebugUtil.Log("download finished : " + url + " , isSuccess : " + (success ? "True" : "False") + " , StatusCode : " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (success) FileMemoryCacheManager.Instance.AddDataToMemoryCache(key, bytes);
        Answer(key, success, bytes, code);
    }

    // Callbacks run after the lock is released, so they may ask again or remove themselves.
    private void Answer(string key, bool success, byte[] body, int code)
    {
        Action<bool, byte[]?, int>? callbacks;
        rwLockOfDownloadingActions.EnterWriteLock();
        try
        {
            downloadingActions.Remove(key, out callbacks);
        }
        finally
        {
            rwLockOfDownloadingActions.ExitWriteLock();
        }
        callbacks?.Invoke(success, body, code);
    }
}
