namespace Moxaro.Engine.Outside;

/// <summary>The outcome of a social-graph request: the raw reply text, the error text (null on success) and whether it was cancelled.</summary>
/// <param name="RawResult">The reply's JSON text, or null.</param>
/// <param name="Error">The error text, or null.</param>
/// <param name="Cancelled">Whether the request was cancelled.</param>
public sealed record SocialGraphResult(string? RawResult, string? Error, bool Cancelled = false);
