using System.Collections.Concurrent;

namespace Moxaro.Engine.Outside;

/// <summary>A fake for tests: the check answers available from a worker thread; calls are recorded and the events can be raised from any thread.</summary>
public sealed class RecordingFirebaseSdk : IFirebaseSdk
{
    private readonly ConcurrentQueue<string> _calls = new();

    /// <summary>The status the check answers.</summary>
    public int Status { get; set; }

    /// <summary>Every call as a line, in order.</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <inheritdoc />
    public Task<int> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref _checks);
        return Task.Run(() => Status);
    }

    private int _checks;

    /// <summary>How many dependency checks were started.</summary>
    public int Checks => Volatile.Read(ref _checks);

    /// <inheritdoc />
    public event Action<string>? TokenReceived;

    /// <inheritdoc />
    public event Action<string>? MessageReceived;

    /// <inheritdoc />
    public event Action<Uri>? DynamicLinkReceived;

    /// <summary>Delivers a token as the SDK would.</summary>
    public void RaiseToken(string token) => TokenReceived?.Invoke(token);

    /// <summary>Delivers a message's sender as the SDK would.</summary>
    public void RaiseMessage(string from) => MessageReceived?.Invoke(from);

    /// <summary>Delivers a dynamic link as the SDK would.</summary>
    public void RaiseLink(Uri link) => DynamicLinkReceived?.Invoke(link);

    /// <inheritdoc />
    public void LogEvent(string name, string parameter, string value) => _calls.Enqueue($"event {name} {parameter}={value}");

    /// <inheritdoc />
    public void SetUserId(string id) => _calls.Enqueue("user " + id);

    /// <inheritdoc />
    public void SetCrashlyticsUserId(string id) => _calls.Enqueue("crash user " + id);
}
