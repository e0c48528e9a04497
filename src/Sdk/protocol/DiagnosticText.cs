namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>The fixed text that every message type returns from <c>ToString</c>.</summary>
/// <remarks>
/// Messages carry tokens, secrets and passwords; a fixed text keeps them out of every log line that
/// includes a message. The build rewrites the generated <c>ToString</c> bodies to return this value.
/// </remarks>
public static class DiagnosticText
{
    /// <summary>The text returned by <c>ToString</c> of any message, empty or filled.</summary>
    public const string Value = "pb::JsonFormatter.ToDiagnosticString not supported on Native Platform";
}
