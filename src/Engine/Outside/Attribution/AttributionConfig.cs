namespace Moxaro.Engine.Outside;

/// <summary>What the attribution SDK is started with: the app token, its switches, the log delegate and the six callbacks.</summary>
/// <remarks>The SDK may deliver the callbacks on a thread of its own.</remarks>
public sealed record AttributionConfig
{
    /// <summary>The app token; a secret.</summary>
    public string AppToken { get; init; } = string.Empty;

    /// <summary>The back end reported to.</summary>
    public AttributionEnvironment Environment { get; init; } = AttributionEnvironment.Sandbox;

    /// <summary>How much the SDK logs.</summary>
    public AttributionLogLevel LogLevel { get; init; } = AttributionLogLevel.Info;

    /// <summary>Whether the SDK keeps sending while the game is in the background.</summary>
    public bool SendInBackground { get; init; }

    /// <summary>Whether events are buffered and sent together.</summary>
    public bool EventBufferingEnabled { get; init; }

    /// <summary>Whether the SDK opens a deferred deep link itself.</summary>
    public bool LaunchDeferredDeeplink { get; init; } = true;

    /// <summary>Seconds the SDK waits after the start before its first session.</summary>
    public double DelayStart { get; init; }

    /// <summary>The name of the receiver object the callbacks are registered under.</summary>
    public string ReceiverName { get; init; } = string.Empty;

    /// <summary>Where the SDK's own messages go.</summary>
    public Action<string>? LogDelegate { get; init; }

    /// <summary>A new attribution.</summary>
    public Action<AttributionData>? AttributionChanged { get; init; }

    /// <summary>An event was tracked.</summary>
    public Action<AttributionEventResponse>? EventSuccess { get; init; }

    /// <summary>An event could not be tracked.</summary>
    public Action<AttributionEventResponse>? EventFailure { get; init; }

    /// <summary>A session was tracked.</summary>
    public Action<AttributionSessionResponse>? SessionSuccess { get; init; }

    /// <summary>A session could not be tracked.</summary>
    public Action<AttributionSessionResponse>? SessionFailure { get; init; }

    /// <summary>A deferred deep link, null when the SDK has none to give.</summary>
    public Action<string?>? DeferredDeeplink { get; init; }

    /// <summary>The switches, never the token.</summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"AttributionConfig {{ Environment = {Environment}, LogLevel = {LogLevel}, SendInBackground = {SendInBackground}, EventBufferingEnabled = {EventBufferingEnabled}, LaunchDeferredDeeplink = {LaunchDeferredDeeplink}, DelayStart = {DelayStart}, ReceiverName = {ReceiverName} }}");
}
