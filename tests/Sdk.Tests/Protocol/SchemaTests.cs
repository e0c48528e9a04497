/*
 * Guards the shape of the protocol through its descriptors and the names in MessageRegistry. The
 * Render methods walk all schema files and write one line per declaration, and that listing is
 * compared with schema.txt from the test output folder. The remaining tests check that the
 * registry holds the top-level messages and that requests and replies pair by name, C in front of
 * one and S in front of the other. A deliberate schema change therefore needs schema.txt changed
 * with it.
 */
using System.Text;
using Google.Protobuf.Reflection;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>The compiled schema against the expected listing, and the request/reply pairing over it.</summary>
public sealed class SchemaTests
{
    /// <summary>
    /// Any change to a file name, import, number, name, type or oneof alters a rendered line. Order
    /// counts too, since the lines are compared by position.
    /// </summary>
    [Fact]
    public void CompiledSchemaMatchesTheExpectedListing()
    {
        // The full System.IO name is needed because the protocol namespace has a File message of
        // its own. The listing is read beside the test assembly, so the build must copy it there.
        var expected = System.IO.File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Protocol", "schema.txt"));
        var actual = Render().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Line by line, so that a failure names the first declaration that differs.
        for (var i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(expected[i] == actual[i], $"line {i + 1}: expected \"{expected[i]}\", got \"{actual[i]}\"");
        // The loop stops at the shorter listing; this catches declarations missing or added at the
        // end.
        Assert.Equal(expected.Length, actual.Length);
    }

    /// <summary>
    /// Without a package, full names carry no prefix, so a nested type is looked up as
    /// "SLogin.Region".
    /// </summary>
    [Fact]
    public void FilesDeclareNoPackage()
    {
        foreach (var file in ProtocolFiles.All)
            Assert.Equal("", file.Package);
        Assert.Equal("SLogin.Region", ProtocolFiles.Message("SLogin.Region").FullName);
    }

    [Fact]
    public void EveryMessageTypeLivesInTheProtocolNamespace()
    {
        foreach (var message in ProtocolFiles.Messages())
            Assert.Equal("ZorvikU3DSDK.Network.API.Protocol", message.ClrType.Namespace);
    }

    /// <summary>
    /// Nested types such as SLogin.Region must not be registered. Both sides are sorted ordinally,
    /// so only the set of names matters, not the registration order.
    /// </summary>
    [Fact]
    public void RegistryHoldsExactlyTheTopLevelMessages()
    {
        var topLevel = ProtocolFiles.All.SelectMany(f => f.MessageTypes).Select(m => m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(topLevel, MessageRegistry.Names.Order(StringComparer.Ordinal));
        foreach (var name in MessageRegistry.Names)
        {
            // Parsing zero bytes gives an empty message whose descriptor reveals its type, so a
            // name bound to another message's parser is caught.
            Assert.True(MessageRegistry.TryGetParser(name, out var parser));
            Assert.Equal(name, parser.ParseFrom([]).Descriptor.Name);
        }
    }

    [Fact]
    public void EveryRequestHasItsReplyAndEveryReplyItsRequest()
    {
        // The second letter must be upper case: CLogin counts as a request, while ClientConfig
        // does not because of its "l". The length test comes first so that name[1] exists.
        static bool IsOperation(string name, char lead) => name.Length > 1 && name[0] == lead && char.IsUpper(name[1]);
        var names = MessageRegistry.Names.ToHashSet(StringComparer.Ordinal);

        // Swapping the first letter gives the partner: CLogin becomes "S" + "Login". Checking both
        // directions also finds a reply that has no request.
        Assert.All(names.Where(n => IsOperation(n, 'C')), r => Assert.Contains("S" + r[1..], names));
        Assert.All(names.Where(n => IsOperation(n, 'S')), s => Assert.Contains("C" + s[1..], names));
    }

    /// <summary>
    /// A null reply means that the lookup must return false, as it does for records, for replies
    /// passed as requests, for unregistered names and for a bare "C".
    /// </summary>
    [Theory]
    [InlineData("CListProfiles", "SListProfiles")]
    [InlineData("CUpdateProfile", "SUpdateProfile")]
    [InlineData("CLogin", "SLogin")]
    [InlineData("CGetPersonas", "SGetPersonas")]
    [InlineData("CSendEvents", "SSendEvents")]
    [InlineData("ClientConfig", null)] // a record whose name merely begins with C
    [InlineData("Profile", null)]
    [InlineData("SLogin", null)]
    [InlineData("CNoSuchOperation", null)]
    [InlineData("C", null)]
    public void ReplyParserIsFoundFromTheRequestName(string request, string? reply)
    {
        var found = MessageRegistry.TryGetReplyParser(request, out var parser);
        Assert.Equal(reply is not null, found);
        if (reply is not null)
            Assert.Equal(reply, parser!.ParseFrom([]).Descriptor.Name);
    }

    /// <summary>
    /// Direction matters: the request comes first, so a swapped pair is refused, as is a name
    /// paired with itself. "C" and "S" do not pair because nothing follows the letter.
    /// </summary>
    [Theory]
    [InlineData("CGetProfile", "SGetProfile", true)]
    [InlineData("CGetProfile", "SUpdateProfile", false)]
    [InlineData("SGetProfile", "CGetProfile", false)]
    [InlineData("CGetProfile", "CGetProfile", false)]
    [InlineData("C", "S", false)]
    public void PairingComparesTheNamesAfterTheFirstLetter(string request, string reply, bool pair) =>
        Assert.Equal(pair, MessageRegistry.IsPair(request, reply));

    /// <summary>
    /// Each file gives its name, imports, enums and then messages, in descriptor order. Newlines
    /// are always '\n', which is what the comparing test splits on.
    /// </summary>
    private static string Render()
    {
        var text = new StringBuilder();
        foreach (var file in ProtocolFiles.All)
        {
            text.Append("file ").Append(file.Name).Append('\n');
            foreach (var dependency in file.Dependencies)
                text.Append("  import ").Append(dependency.Name).Append('\n');
            foreach (var e in file.EnumTypes)
                Render(text, e);
            foreach (var m in file.MessageTypes)
                Render(text, m);
        }
        return text.ToString();
    }

    /// <summary>
    /// Value lines hold the number and then the name, for example "  3 PLATFORM_GOOGLE".
    /// </summary>
    private static void Render(StringBuilder text, EnumDescriptor e)
    {
        text.Append("enum ").Append(e.FullName).Append('\n');
        foreach (var value in e.Values)
            text.Append("  ").Append(value.Number).Append(' ').Append(value.Name).Append('\n');
    }

    /// <summary>
    /// A field line holds number, name, type and any oneof, for example "  10 locale_msg_infos
    /// map&lt;string,string&gt;". Nested enums and messages follow the fields under their full
    /// names, so they need no deeper indentation.
    /// </summary>
    private static void Render(StringBuilder text, MessageDescriptor message)
    {
        text.Append("message ").Append(message.FullName).Append('\n');
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            text.Append("  ").Append(field.FieldNumber).Append(' ').Append(field.Name).Append(' ');
            // Maps are tested first because a map field also reports itself as repeated. Its type
            // is a generated entry message with the key as field 1 and the value as field 2.
            if (field.IsMap)
            {
                var entry = field.MessageType;
                text.Append("map<").Append(TypeName(entry.FindFieldByNumber(1))).Append(',').Append(TypeName(entry.FindFieldByNumber(2))).Append('>');
            }
            else
            {
                text.Append(field.IsRepeated ? "repeated " : "").Append(TypeName(field));
            }
            if (field.ContainingOneof is { } oneof)
                text.Append(" oneof ").Append(oneof.Name);
            text.Append('\n');
        }
        foreach (var e in message.EnumTypes)
            Render(text, e);
        foreach (var nested in message.NestedTypes)
            Render(text, nested);
    }

    /// <summary>
    /// Scalar types outside this list throw, so a schema that starts using one, such as double,
    /// stops the listing until an arm is added here.
    /// </summary>
    private static string TypeName(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Message => field.MessageType.FullName,
        FieldType.Enum => field.EnumType.FullName,
        FieldType.String => "string",
        FieldType.Bytes => "bytes",
        FieldType.Bool => "bool",
        FieldType.Int32 => "int32",
        FieldType.Int64 => "int64",
        FieldType.UInt32 => "uint32",
        FieldType.UInt64 => "uint64",
        FieldType.Float => "float",
        var other => throw new InvalidOperationException($"type {other} is not used by the schema"),
    };
}
