using System.Collections.Concurrent;

namespace Moxaro.Engine.Outside;

/// <summary>A fake Sign in with Apple client for tests: records every call and holds each request until the test answers it, from any thread.</summary>
public sealed class RecordingAppleSignInClient : IAppleSignInClient
{
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly ConcurrentQueue<(Action<AppleCredential?> Success, Action<AppleSignInError> Error)> _logins = new();
    private readonly ConcurrentQueue<(Action<AppleCredentialState> Success, Action<AppleSignInError> Error)> _states = new();
    private int _updates;

    /// <summary>Every call as a line, such as "quick login" or "login 3", in order.</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <summary>The credentials-revoked handler given, or null.</summary>
    public Action<string>? RevokedCallback { get; private set; }

    /// <summary>How many per-frame updates ran.</summary>
    public int Updates => Volatile.Read(ref _updates);

    /// <inheritdoc />
    public void SetCredentialsRevokedCallback(Action<string> callback)
    {
        RevokedCallback = callback;
        _calls.Enqueue("revoked handler");
    }

    /// <inheritdoc />
    public void GetCredentialState(string userId, Action<AppleCredentialState> success, Action<AppleSignInError> error)
    {
        _calls.Enqueue("credential state " + userId);
        _states.Enqueue((success, error));
    }

    /// <inheritdoc />
    public void QuickLogin(Action<AppleCredential?> success, Action<AppleSignInError> error)
    {
        _calls.Enqueue("quick login");
        _logins.Enqueue((success, error));
    }

    /// <inheritdoc />
    public void LoginWithAppleId(AppleLoginOptions options, string? nonce, string? state, Action<AppleCredential?> success, Action<AppleSignInError> error)
    {
        _calls.Enqueue($"login {(int)options} nonce={nonce ?? "none"} state={state ?? "none"}");
        _logins.Enqueue((success, error));
    }

    /// <inheritdoc />
    public void Update() => Interlocked.Increment(ref _updates);

    /// <summary>Answers the oldest waiting login with a credential; false when none waits.</summary>
    public bool SucceedLogin(AppleCredential? credential)
    {
        if (!_logins.TryDequeue(out var pending)) return false;
        pending.Success(credential);
        return true;
    }

    /// <summary>Answers the oldest waiting login with an error; false when none waits.</summary>
    public bool FailLogin(AppleSignInError error)
    {
        if (!_logins.TryDequeue(out var pending)) return false;
        pending.Error(error);
        return true;
    }

    /// <summary>Answers the oldest credential-state request; false when none waits.</summary>
    public bool AnswerCredentialState(AppleCredentialState state)
    {
        if (!_states.TryDequeue(out var pending)) return false;
        pending.Success(state);
        return true;
    }

    /// <summary>Fails the oldest credential-state request; false when none waits.</summary>
    public bool FailCredentialState(AppleSignInError error)
    {
        if (!_states.TryDequeue(out var pending)) return false;
        pending.Error(error);
        return true;
    }
}
