using System.Text.Json.Nodes;

namespace Moxaro.Engine.Outside;

/// <summary>The attribution back end's answer to one tracked event, successful or failed; a field the SDK does not give is null.</summary>
public sealed class AttributionEventResponse
{
    /// <summary>The back end's message.</summary>
    public string? Message { get; init; }

    /// <summary>When the back end answered, as the SDK writes it.</summary>
    public string? Timestamp { get; init; }

    /// <summary>The SDK's device id.</summary>
    public string? Adid { get; init; }

    /// <summary>The token of the event.</summary>
    public string? EventToken { get; init; }

    /// <summary>The callback id the event was sent with.</summary>
    public string? CallbackId { get; init; }

    /// <summary>The back end's whole answer.</summary>
    public JsonObject? JsonResponse { get; init; }

    /// <summary>Whether the SDK sends the event again; meaningful for failures only.</summary>
    public bool WillRetry { get; init; }
}
