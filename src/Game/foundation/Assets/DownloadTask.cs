using Moxaro.Engine.Storage;
using Moxaro.Engine.Net;

namespace Moxaro.Game.Foundation;

public sealed partial class UpdateManager
{
    /// <summary>The game's own download of one file: an HTTP GET polled each frame, up to three tries, a stall time-out and a save through a temporary file.</summary>
    public sealed class DownloadTask : PoolObject<DownloadTask>
    {
        /// <summary>Tries a file gets before it fails for good.</summary>
        public const int MaxTries = 3;

        // The most a body of this download may hold; a longer one fails the try.
        private long m_maxBytes = FileLimits.Bundle;

        private const int StateRequest = 0;
        private const int StateDownloading = 1;
        private const int StateSaving = 2;
        private const int StateTimeout = 3;
        private const int StateFinished = 4;

        /// <summary>The source address.</summary>
        public string url = string.Empty;

        /// <summary>The destination file.</summary>
        public string path = string.Empty;

        /// <summary>Every requester of this URL.</summary>
        public Action<bool>? onComplete;

        private float m_timeout = 10f;
        private string m_pathTmp = string.Empty;
        private string? m_md5;
        private ulong m_lastDownloaded;
        private float m_progress;
        private float m_stateTime;
        private float m_quietTime;
        private bool m_result;
        private string m_hash = string.Empty;
        private int m_tryCount;
        private int m_state;
        private string? m_error;
        private HttpRequest? m_request;
        private Task<SaveOutcome>? m_save;

        private DownloadTask()
        {
        }

        /// <summary>Takes a task from the pool for a URL and destination; with <paramref name="md5"/> the bytes must match it before they are saved.</summary>
        public static DownloadTask Create(string url, string path, Action<bool>? onComplete = null, float timeout = 10f, string? md5 = null, long maxBytes = FileLimits.Bundle)
        {
            var task = PoolObject<DownloadTask>.Create();
            task.m_maxBytes = maxBytes;
            task.url = url ?? string.Empty;
            task.path = path ?? string.Empty;
            task.m_pathTmp = task.path + ".tmp";
            task.m_timeout = timeout;
            task.m_md5 = string.IsNullOrEmpty(md5) ? null : md5;
            task.onComplete = onComplete;
            return task;
        }

        /// <summary>0 to 0.8 while downloading, 0.8 while saving, 1 when finished.</summary>
        public float progress => m_progress;

        /// <summary>True once the file has been saved at <see cref="path"/>.</summary>
        public bool result => m_result;

        /// <summary>The failure text, or null.</summary>
        public string? error => m_error;

        /// <summary>Requests made so far.</summary>
        public int tryCount => m_tryCount;

        /// <summary>Advances the task by a frame's seconds and returns its progress; 1 means finished.</summary>
        public float Update(float deltaTime)
        {
            m_stateTime += deltaTime;
            m_quietTime += deltaTime;
            if (m_state == StateRequest) RequestDownload();
            if (m_state == StateDownloading) UpdateDownload();
            if (m_state == StateSaving) UpdateSave();
            if (m_state == StateTimeout) RequestTimeout();
            if (m_state == StateFinished) Complete();
            return m_progress;
        }

        /// <inheritdoc />
        protected override void OnInitialize()
        {
            m_lastDownloaded = 0;
            m_progress = 0;
            m_tryCount = 0;
            m_state = StateRequest;
            m_result = false;
            m_stateTime = 0;
            m_quietTime = 0;
            m_hash = string.Empty;
        }

        /// <inheritdoc />
        protected override void OnDestroy()
        {
            onComplete = null;
            m_request?.Dispose();
            m_request = null;
            m_error = null;
            m_md5 = null;
            // A save still running on a worker finishes on its own; its outcome is no longer wanted.
            m_save = null;
        }

        private void RequestDownload()
        {
            m_stateTime = 0;
            m_quietTime = 0;
            m_tryCount++;
            if (string.IsNullOrWhiteSpace(url) || string.IsNullOrWhiteSpace(path))
            {
                Finish("Url or path can not be null, url: " + url + ", path: " + path);
                return;
            }
            m_request?.Dispose();
            m_progress = 0;
            m_lastDownloaded = 0;
            m_state = StateDownloading;
            // No time-out of the request's own: the stall rule below decides when a try is over.
            m_request = HttpRequest.Get(url, null, m_maxBytes);
            Log(Invariant("Downloading {0}, try count: {1}", url, m_tryCount));
        }

        private void UpdateDownload()
        {
            var request = m_request;
            if (request == null)
            {
                Finish("Download " + url + " lost its request.");
                return;
            }
            if (request.IsNetworkError || request.IsHttpError)
            {
                m_stateTime = 0;
                Finish(request.ResponseCode + ":" + request.Error);
                return;
            }
            if (request.IsDone)
            {
                m_state = StateSaving;
                m_progress = 0.8f;
                m_stateTime = 0;
                RequestSave(request.Data ?? Array.Empty<byte>());
                return;
            }
            var downloaded = request.DownloadedBytes;
            if (downloaded != m_lastDownloaded)
            {
                m_lastDownloaded = downloaded;
                m_quietTime = 0;
                m_progress = request.DownloadProgress * 0.8f;
            }
            else if (m_quietTime >= m_timeout)
            {
                // Quiet time, not time since the request began: a large file on a slow but steady line must not count as stalled.
                Logger.Detail("Download timeout [{0}], downloaded: [{1}]", m_timeout, downloaded);
                request.Dispose();
                m_request = null;
                m_state = StateTimeout;
            }
        }

        private void RequestTimeout()
        {
            if (m_tryCount < MaxTries)
            {
                RequestDownload();
                return;
            }
            m_stateTime = 0;
            Finish("Download " + url + " timeout...");
        }

        private void RequestSave(byte[] data)
        {
            var expected = m_md5;
            var destination = path;
            var temp = m_pathTmp;
            // The worker touches only the files and its own result; the main thread applies that result when it polls.
            m_save = Task.Run(() => Save(data, expected, destination, temp));
        }

        private void UpdateSave()
        {
            var save = m_save;
            if (save == null)
            {
                Finish("Filed downloaded, but save failed...");
                return;
            }
            if (!save.IsCompleted) return;
            m_save = null;
            m_stateTime = 0;
            var outcome = save.IsCompletedSuccessfully
                ? save.Result
                : new SaveOutcome(false, false, string.Empty, "Filed downloaded, but save failed...", save.Exception?.GetBaseException());
            if (outcome.exception != null) Logger.Exception(outcome.exception);
            if (outcome.mismatch)
            {
                LogError(Invariant("Download {0} hash mismatch, expected: {1}, received: {2}, try count: {3}", url, m_md5, outcome.hash, m_tryCount));
                if (m_tryCount < MaxTries)
                {
                    RequestDownload();
                    return;
                }
                Finish("Download " + url + " hash mismatch...");
                return;
            }
            if (!outcome.ok)
            {
                Finish(outcome.error);
                return;
            }
            m_hash = outcome.hash;
            m_result = true;
            m_state = StateFinished;
        }

        private void Finish(string? error)
        {
            m_error = error;
            m_state = StateFinished;
        }

        private void Complete()
        {
            m_progress = 1f;
            OnDownload(m_result, url, path, m_result ? m_hash : string.Empty, m_error ?? string.Empty);
            m_request?.Dispose();
            m_request = null;
        }

        private static SaveOutcome Save(byte[] data, string? expected, string destination, string temp)
        {
            var hash = data.GetMD5();
            if (expected != null && !string.Equals(hash, expected, StringComparison.OrdinalIgnoreCase))
            {
                return new SaveOutcome(false, true, hash, null, null);
            }
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
                if (Directory.Exists(temp)) Directory.Delete(temp, recursive: false);
            }
            catch (Exception e)
            {
                return new SaveOutcome(false, false, hash, "Filed downloaded, but save failed...", e);
            }
            try
            {
                var folder = Path.GetDirectoryName(destination);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, Math.Max(1, data.Length));
                file.Write(data);
                file.Flush(flushToDisk: true);
            }
            catch (Exception e)
            {
                TryDelete(temp);
                return new SaveOutcome(false, false, hash, "Filed downloaded, but save failed...", e);
            }
            if (!File.Exists(temp)) return new SaveOutcome(false, false, hash, "File downloaded, but save failed...", null);
            try
            {
                // A rename over the old file: the loader sees the old bundle or the new one, never a gap or a half.
                File.Move(temp, destination, overwrite: true);
            }
            catch (Exception e)
            {
                TryDelete(temp);
                return new SaveOutcome(false, false, hash, "Move temp file failed...", e);
            }
            return new SaveOutcome(true, false, hash, null, null);
        }

        private static void TryDelete(string file)
        {
            try
            {
                if (File.Exists(file)) File.Delete(file);
            }
            catch (IOException)
            {
                // A temporary file left behind is deleted before the next save of that path.
            }
            catch (UnauthorizedAccessException)
            {
                // As above.
            }
        }

        private readonly record struct SaveOutcome(bool ok, bool mismatch, string hash, string? error, Exception? exception);
    }
}
