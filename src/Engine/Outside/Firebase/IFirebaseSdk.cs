namespace Moxaro.Engine.Outside;

/// <summary>The analytics, crash-report and messaging SDK: its dependency check, events, user ids and the messaging and link events.</summary>
public interface IFirebaseSdk
{
    /// <summary>Checks and fixes the SDK's dependencies; 0 means available. The task may complete on a worker thread.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>Raised with a new or refreshed messaging registration token.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised with the sender of a received message.</summary>
    event Action<string>? MessageReceived;

    /// <summary>Raised with the address of a received dynamic link.</summary>
    event Action<Uri>? DynamicLinkReceived;

    /// <summary>Logs one analytics event with one string parameter.</summary>
    void LogEvent(string name, string parameter, string value);

    /// <summary>Sets the analytics user id.</summary>
    void SetUserId(string id);

    /// <summary>Sets the crash-report user id.</summary>
    void SetCrashlyticsUserId(string id);
}
