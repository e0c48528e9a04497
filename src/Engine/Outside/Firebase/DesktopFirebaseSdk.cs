namespace Moxaro.Engine.Outside;

/// <summary>The desktop's stand-in: the dependency check answers unavailable from a worker thread, so nothing else is ever called.</summary>
public sealed class DesktopFirebaseSdk : IFirebaseSdk
{
    /// <summary>The status the check answers: not available.</summary>
    public const int Unavailable = 2;

    /// <inheritdoc />
    public Task<int> CheckAndFixDependenciesAsync() => Task.Run(() => Unavailable);

    /// <inheritdoc />
    public event Action<string>? TokenReceived { add { } remove { } }

    /// <inheritdoc />
    public event Action<string>? MessageReceived { add { } remove { } }

    /// <inheritdoc />
    public event Action<Uri>? DynamicLinkReceived { add { } remove { } }

    /// <inheritdoc />
    public void LogEvent(string name, string parameter, string value) { }

    /// <inheritdoc />
    public void SetUserId(string id) { }

    /// <inheritdoc />
    public void SetCrashlyticsUserId(string id) { }
}
