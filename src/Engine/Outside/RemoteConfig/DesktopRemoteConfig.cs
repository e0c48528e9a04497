namespace Moxaro.Engine.Outside;

/// <summary>The desktop has no remote-configuration service: every fetch fails with an error and no value is ever active.</summary>
public sealed class DesktopRemoteConfig : IRemoteConfig
{
    private RemoteConfigFetchInfo _info = new(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.Invalid, DateTime.UnixEpoch, DateTime.UnixEpoch);

    /// <inheritdoc />
    public RemoteConfigFetchInfo Info => _info;

    /// <inheritdoc />
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Failure, LastFetchFailureReason = RemoteConfigFailureReason.Error };
        return Task.FromException(new InvalidOperationException("No remote-configuration service on this desktop."));
    }

    /// <inheritdoc />
    public bool Activate() => false;

    /// <inheritdoc />
    public string GetString(string key) => string.Empty;

    /// <inheritdoc />
    public bool GetBoolean(string key) => false;
}
