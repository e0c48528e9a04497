namespace Moxaro.Engine.Outside;

/// <summary>The social-login SDK as the login plug-in calls it: start-up, the access token, login dialogs, log-out, profile queries and app events.</summary>
/// <remarks>Callbacks may arrive on any thread; the SDK keeps its access token across restarts.</remarks>
public interface ISocialLoginSdk
{
    /// <summary>Whether the SDK has finished initialising.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when it has finished, <paramref name="onHideGame"/> with false when its interface covers the game and true when it uncovers it.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    /// <summary>Tells the SDK that the app was activated.</summary>
    void ActivateApp();

    /// <summary>The current access token, or null when there is none.</summary>
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>Whether the SDK reports a logged-in user.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The login dialog asking for read permissions; the result may be absent.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback);

    /// <summary>The login dialog asking for publish permissions; the result may be absent.</summary>
    void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback);

    /// <summary>Logs the user out and forgets the access token.</summary>
    void LogOut();

    /// <summary>A GET on the social graph, such as "/me?fields=name"; the result may arrive on any thread.</summary>
    void GraphGet(string query, Action<SocialGraphResult> callback);

    /// <summary>Logs one app event with a value to sum and its parameters.</summary>
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);

    /// <summary>The app id the SDK was configured with.</summary>
    string AppId { get; }
}
