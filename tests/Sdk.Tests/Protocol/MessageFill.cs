using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Builds messages of any schema type through their descriptors.</summary>
internal static class MessageFill
{
    public static IMessage New(MessageDescriptor descriptor) => (IMessage)Activator.CreateInstance(descriptor.ClrType)!;

    /// <summary>A message with every field set to a non-default value; nested messages one level deep and empty.</summary>
    public static IMessage Filled(MessageDescriptor descriptor)
    {
        var message = New(descriptor);
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            if (field.IsMap)
            {
                var entry = field.MessageType;
                ((IDictionary)field.Accessor.GetValue(message))[Sample(entry.FindFieldByNumber(1))] = Sample(entry.FindFieldByNumber(2));
            }
            else if (field.IsRepeated)
            {
                ((IList)field.Accessor.GetValue(message)).Add(Sample(field));
            }
            else
            {
                // The last member of a one-of wins; the others are replaced on the way.
                field.Accessor.SetValue(message, Sample(field));
            }
        }
        return message;
    }

    private static object Sample(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.String => "x",
        FieldType.Bytes => ByteString.CopyFrom(1, 2),
        FieldType.Bool => true,
        FieldType.Int32 => -1,
        FieldType.Int64 => -1L,
        FieldType.UInt32 => 1u,
        FieldType.UInt64 => 1ul,
        FieldType.Float => 1.5f,
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, 1),
        FieldType.Message => New(field.MessageType),
        var other => throw new InvalidOperationException($"type {other} is not used by the schema"),
    };
}
