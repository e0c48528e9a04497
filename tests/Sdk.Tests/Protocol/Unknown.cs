using Google.Protobuf;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Test access to the unknown fields that generated messages keep privately.</summary>
internal static class Unknown
{
    /// <summary>A deep copy of <paramref name="message"/> without its unknown fields, nested messages included.</summary>
    public static IMessage Strip(IMessage message)
    {
        var copy = message.Descriptor.Parser.ParseFrom(message.ToByteArray());
        StripInPlace(copy);
        return copy;
    }

    private static void StripInPlace(IMessage message)
    {
        message.GetType()
            .GetField("_unknownFields", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(message, null);
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            if (field.FieldType != Google.Protobuf.Reflection.FieldType.Message || field.IsMap)
                continue;
            var value = field.Accessor.GetValue(message);
            if (field.IsRepeated)
                foreach (IMessage item in (System.Collections.IEnumerable)value)
                    StripInPlace(item);
            else if (value is IMessage nested)
                StripInPlace(nested);
        }
    }
}
