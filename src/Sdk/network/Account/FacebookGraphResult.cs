namespace ZorvikU3DSDK.Account;

/// <summary>The outcome of one Graph request: the raw reply text and the error text (null on success).</summary>
public sealed record FacebookGraphResult(string? RawResult, string? Error);
