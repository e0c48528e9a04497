using System.Collections.Concurrent;

namespace Moxaro.Engine.Outside;

/// <summary>A fake social-login SDK for tests: records every call and holds each dialog or graph request until the test answers it, from any thread.</summary>
public sealed class RecordingSocialLoginSdk : ISocialLoginSdk
{
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly ConcurrentQueue<Action<SocialLoginResult?>> _logins = new();
    private readonly ConcurrentQueue<Action<SocialGraphResult>> _graphs = new();
    private readonly ConcurrentQueue<AppEvent> _events = new();
    private volatile SocialAccessToken? _token;
    private volatile bool _initialized;
    private Action? _onInitComplete;
    private Action<bool>? _onHideGame;

    /// <summary>One logged app event.</summary>
    /// <param name="Name">The event's name.</param>
    /// <param name="ValueToSum">The value to sum, or null.</param>
    /// <param name="Parameters">A copy of its parameters.</param>
    public sealed record AppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object> Parameters);

    /// <summary>Every call but the app events, as lines such as "login read public_profile,email", in order; no token is kept here.</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <summary>The app events logged, in order.</summary>
    public IReadOnlyList<AppEvent> AppEvents => _events.ToArray();

    /// <summary>How many login dialogs wait for an answer.</summary>
    public int PendingLogins => _logins.Count;

    /// <summary>How many graph requests wait for an answer.</summary>
    public int PendingGraphRequests => _graphs.Count;

    /// <inheritdoc />
    public bool IsInitialized => _initialized;

    /// <inheritdoc />
    public SocialAccessToken? CurrentAccessToken
    {
        get => _token;
        set => _token = value;
    }

    /// <inheritdoc />
    public bool IsLoggedIn => _token != null;

    /// <inheritdoc />
    public string AppId { get; set; } = string.Empty;

    /// <inheritdoc />
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        _onInitComplete = onInitComplete;
        _onHideGame = onHideGame;
        _calls.Enqueue("init");
    }

    /// <summary>Finishes the start-up as the SDK would, initialised or not, on the calling thread.</summary>
    public void CompleteInit(bool initialized = true)
    {
        _initialized = initialized;
        _onInitComplete?.Invoke();
    }

    /// <summary>Marks the SDK as already initialised, as after an earlier start in the same process.</summary>
    public void MarkInitialized() => _initialized = true;

    /// <summary>Covers (false) or uncovers (true) the game as the SDK's interface would.</summary>
    public void HideGame(bool isGameShown) => _onHideGame?.Invoke(isGameShown);

    /// <inheritdoc />
    public void ActivateApp() => _calls.Enqueue("activate");

    /// <inheritdoc />
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
    {
        _calls.Enqueue("login read " + string.Join(",", permissions));
        _logins.Enqueue(callback);
    }

    /// <inheritdoc />
    public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
    {
        _calls.Enqueue("login publish " + string.Join(",", permissions));
        _logins.Enqueue(callback);
    }

    /// <summary>Answers the oldest waiting dialog on the calling thread, first putting <paramref name="token"/> in place when given; false when none waits.</summary>
    public bool AnswerLogin(SocialLoginResult? result, SocialAccessToken? token = null)
    {
        if (!_logins.TryDequeue(out var callback)) return false;
        if (token != null) _token = token;
        callback(result);
        return true;
    }

    /// <summary>Answers the oldest waiting dialog from a thread of its own; the task ends when the callback has returned.</summary>
    public Task<bool> AnswerLoginFromWorker(SocialLoginResult? result, SocialAccessToken? token = null)
    {
        // A thread of its own: a pool task waited on at once may run inline on the waiting thread.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            try
            {
                done.SetResult(AnswerLogin(result, token));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "social-login answer" };
        worker.Start();
        return done.Task;
    }

    /// <inheritdoc />
    public void LogOut()
    {
        _calls.Enqueue("logout");
        _token = null;
    }

    /// <inheritdoc />
    public void GraphGet(string query, Action<SocialGraphResult> callback)
    {
        _calls.Enqueue("graph GET " + query);
        _graphs.Enqueue(callback);
    }

    /// <summary>Answers the oldest waiting graph request on the calling thread; false when none waits.</summary>
    public bool AnswerGraph(SocialGraphResult result)
    {
        if (!_graphs.TryDequeue(out var callback)) return false;
        callback(result);
        return true;
    }

    /// <inheritdoc />
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        _events.Enqueue(new AppEvent(name, valueToSum, new Dictionary<string, object>(parameters)));
}
