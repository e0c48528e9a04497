namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>One API route that a schema file contributes to the route table, keyed there by its request's name.</summary>
/// <param name="Uri">Path appended to the configured API server address.</param>
/// <param name="Method">HTTP method sent with the request.</param>
/// <param name="Scheme">URL scheme kept with the route.</param>
/// <param name="Timeout">Time-out in seconds.</param>
/// <param name="Gzip">Whether a large request body is compressed.</param>
/// <param name="IgnoreAuth">Whether the request may be sent without a login.</param>
public sealed record SchemaRoute(string Uri, string Method, string Scheme, int Timeout, bool Gzip, bool IgnoreAuth);
