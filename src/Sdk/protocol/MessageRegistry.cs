using System.Collections.Frozen;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Google.Protobuf;

namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>Finds the parser of a top-level message type by its schema name, and the reply type of a request.</summary>
/// <remarks>
/// A request "C" + operation is answered by "S" + the same operation. The table is built from the message
/// types of this namespace through their <c>Parser</c> properties, which leaves the file descriptors (and the
/// personas route contributed by one of them) untouched until something really asks for a descriptor.
/// </remarks>
public static class MessageRegistry
{
    private static readonly Lazy<FrozenDictionary<string, MessageParser>> Parsers = new(Build);

    /// <summary>The schema names of every top-level message type.</summary>
    public static IReadOnlyCollection<string> Names => Parsers.Value.Keys;

    /// <summary>Finds the shared parser of the top-level message type named <paramref name="name"/>.</summary>
    public static bool TryGetParser(string name, [NotNullWhen(true)] out MessageParser? parser) =>
        Parsers.Value.TryGetValue(name, out parser);

    /// <summary>Whether the two names form a request and its reply: "C" and "S" followed by the same operation name.</summary>
    public static bool IsPair(string requestName, string replyName) =>
        requestName.Length > 1 && replyName.Length == requestName.Length
        && requestName[0] == 'C' && replyName[0] == 'S'
        && requestName.AsSpan(1).SequenceEqual(replyName.AsSpan(1));

    /// <summary>The reply type's name for a request name, or null when the name is not that of a request.</summary>
    public static string? ReplyName(string requestName) =>
        requestName.Length > 1 && requestName[0] == 'C' ? string.Concat("S", requestName.AsSpan(1)) : null;

    /// <summary>Finds the parser of the reply to the request named <paramref name="requestName"/>; false when either type is unknown.</summary>
    public static bool TryGetReplyParser(string requestName, [NotNullWhen(true)] out MessageParser? parser)
    {
        parser = null;
        var replyName = ReplyName(requestName);
        return replyName is not null
            && Parsers.Value.ContainsKey(requestName)
            && Parsers.Value.TryGetValue(replyName, out parser);
    }

    private static FrozenDictionary<string, MessageParser> Build()
    {
        var parsers = new Dictionary<string, MessageParser>(StringComparer.Ordinal);
        foreach (var type in typeof(MessageRegistry).Assembly.GetTypes())
        {
            if (type.IsNested || type.Namespace != typeof(MessageRegistry).Namespace || !typeof(IMessage).IsAssignableFrom(type))
                continue;
            var property = type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static);
            if (property?.GetValue(null) is MessageParser parser)
                parsers.Add(type.Name, parser);
        }
        return parsers.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
