/*
 * Checks the rules that the generated message classes share, by running each theory once for every
 * message name in the schema. A test turns the name back into a descriptor through ProtocolFiles,
 * then has MessageFill build an empty or a filled message from it. Fields are reached through
 * descriptors and reflection, so a message type added to a listed schema file is covered without
 * new code here. The one plain test at the end repeats the null rule through an ordinary typed
 * setter.
 */
using System.Collections;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Behaviour that every generated message type shares, checked over all of them.</summary>
public sealed class MessageConventionTests
{
    private const string FixedText = "pb::JsonFormatter.ToDiagnosticString not supported on Native Platform";

    // Field 1000 as a varint and field 1001 as a length-delimited "z": numbers no schema type declares.
    private static readonly byte[] UnknownTail = Hex.Bytes("C0 3E 07 CA 3E 01 7A");

    public static TheoryData<string> AllMessages() => ProtocolFiles.MessageNames();

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void ToStringIsTheFixedText(string name)
    {
        var descriptor = ProtocolFiles.Message(name);
        // Both an empty and a filled message are tried, so the text cannot depend on field values.
        Assert.Equal(FixedText, MessageFill.New(descriptor).ToString());
        Assert.Equal(FixedText, MessageFill.Filled(descriptor).ToString());
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void NewMessageIsAllDefaults(string name)
    {
        var descriptor = ProtocolFiles.Message(name);
        var message = MessageFill.New(descriptor);

        // Fields at their defaults are not written, so a fresh message takes no bytes, and parsing
        // no bytes must give an equal message with an equal hash code.
        Assert.Empty(message.ToByteArray());
        Assert.Equal(0, message.CalculateSize());
        var parsed = descriptor.Parser.ParseFrom([]);
        Assert.Equal(message, parsed);
        Assert.Equal(message.GetHashCode(), parsed.GetHashCode());
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void FilledMessageRoundTripsAndClonesDeeply(string name)
    {
        var descriptor = ProtocolFiles.Message(name);
        var message = MessageFill.Filled(descriptor);
        var bytes = message.ToByteArray();

        // CalculateSize is worked out apart from the writing, so the two have to agree on the same
        // message.
        Assert.Equal(bytes.Length, message.CalculateSize());
        Assert.Equal(message, descriptor.Parser.ParseFrom(bytes));

        // IMessage has no Clone, since the generated method is typed to its own class, so it is
        // called by name through reflection.
        var clone = (IMessage)descriptor.ClrType.GetMethod("Clone")!.Invoke(message, null)!;
        Assert.Equal(message, clone);
        Assert.Equal(message.GetHashCode(), clone.GetHashCode());
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            var original = field.Accessor.GetValue(message);
            var copied = field.Accessor.GetValue(clone);
            // Lists, maps and nested messages can be changed in place and must not be shared with
            // the clone. Strings and ByteString values are immutable, so sharing them is no
            // concern. The null test passes over one-of members that a later member displaced
            // while the message was being filled.
            if (field.IsRepeated || field.FieldType == FieldType.Message && original is not null)
                Assert.NotSame(original, copied);
        }
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void UnknownFieldsAreKeptWrittenLastAndCompared(string name)
    {
        var descriptor = ProtocolFiles.Message(name);
        var known = MessageFill.Filled(descriptor);
        // The tail goes behind the known bytes because unknown fields are written last; in that
        // order the output can be compared with the input byte for byte. MessageFill puts one
        // entry in each map, so map order cannot disturb the comparison.
        var input = known.ToByteArray().Concat(UnknownTail).ToArray();

        var parsed = descriptor.Parser.ParseFrom(input);

        Assert.Equal(Hex.Of(input), Hex.Of(parsed));
        // Unknown fields count in equality, so the parsed message differs from the known one until
        // they are stripped. The clone has to carry them too, or it would not equal the parsed
        // message.
        Assert.NotEqual(known, parsed);
        Assert.Equal(known, Unknown.Strip(parsed));
        var clone = (IMessage)descriptor.ClrType.GetMethod("Clone")!.Invoke(parsed, null)!;
        Assert.Equal(parsed, clone);
        Assert.Equal(parsed.GetHashCode(), clone.GetHashCode());
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void StringAndBytesSettersRefuseNullAndKeepTheValue(string name)
    {
        var descriptor = ProtocolFiles.Message(name);
        var message = MessageFill.New(descriptor);
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            // Lists and maps have no setter to test, and the null rule for them has its own theory
            // below. A message without a single string or bytes field passes with nothing to
            // check.
            if (field.IsRepeated || field.FieldType is not (FieldType.String or FieldType.Bytes))
                continue;
            var property = descriptor.ClrType.GetProperty(field.PropertyName)!;
            object value = field.FieldType == FieldType.String ? "kept" : ByteString.CopyFrom(7);
            // A non-default value goes in first, so the last assertion can tell a kept value from
            // one that was reset to empty.
            property.SetValue(message, value);

            // Reflection wraps what the setter throws in a TargetInvocationException, so the real
            // error is read from InnerException.
            var error = Assert.Throws<TargetInvocationException>(() => property.SetValue(message, null));

            Assert.Equal("value", Assert.IsType<ArgumentNullException>(error.InnerException).ParamName);
            Assert.Equal(value, property.GetValue(message));
        }
    }

    [Theory]
    [MemberData(nameof(AllMessages))]
    public void ListsAndMapsRefuseNull(string name)
    {
        var descriptor = ProtocolFiles.Message(name);
        var message = MessageFill.New(descriptor);
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            // Map fields also report IsRepeated, so this test has to come before the one for
            // lists.
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                // The first call offers a null key and the second a null value under a usable key.
                // Both have to fail before anything is stored, which the check for an empty map
                // confirms.
                Assert.ThrowsAny<ArgumentException>(() => map.Add(null!, null));
                Assert.ThrowsAny<ArgumentException>(() => map["k"] = null);
                Assert.Empty(map);
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                Assert.ThrowsAny<ArgumentException>(() => list.Add(null));
                Assert.Empty(list);
            }
        }
    }

    [Fact]
    public void ClientConfigKeepsItsTextWhenGivenNull()
    {
        var config = new ClientConfig { Json = "{\"a\":1}" };
        // The setter is called directly here, so the ArgumentNullException arrives without a
        // reflection wrapper.
        var error = Assert.Throws<ArgumentNullException>(() => config.Json = null!);
        Assert.Equal("value", error.ParamName);
        Assert.Equal("{\"a\":1}", config.Json);
    }
}
