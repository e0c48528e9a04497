/*
 * Gives the tests one list of the schema's file descriptors and flat walks over the messages and
 * enums declared in them. Messages, Enums and the name lookups all start from the same array, so a
 * schema file missing from it is left out of every test that uses these walks. Theories receive
 * names from MessageNames and turn them back into descriptors with Message.
 */
using Google.Protobuf.Reflection;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>The twenty schema files, in the order of the file table, and walks over their declarations.</summary>
internal static class ProtocolFiles
{
    /// <summary>
    /// Filling this array reads each file's Descriptor, including that of PersonasApiReflection,
    /// where the read also contributes a route.
    /// </summary>
    public static readonly FileDescriptor[] All =
    [
        CommonReflection.Descriptor,
        ErrorCodeReflection.Descriptor,
        AccountReflection.Descriptor,
        ProfileReflection.Descriptor,
        BiReflection.Descriptor,
        MoxaroBiReflection.Descriptor,
        OthersReflection.Descriptor,
        AdMediationReflection.Descriptor,
        HelpersReflection.Descriptor,
        PersonasCommonReflection.Descriptor,
        PersonasApiReflection.Descriptor,
        MailReflection.Descriptor,
        GiftReflection.Descriptor,
        CouponReflection.Descriptor,
        LeaderboardReflection.Descriptor,
        ActivityReflection.Descriptor,
        BundleActivityReflection.Descriptor,
        ShopReflection.Descriptor,
        UserComplainReflection.Descriptor,
        RootReflection.Descriptor,
    ];

    /// <summary>Every message type with a generated class (map entries have none), nested ones included.</summary>
    public static IEnumerable<MessageDescriptor> Messages() =>
        All.SelectMany(f => f.MessageTypes).SelectMany(Walk).Where(m => m.ClrType is not null);

    /// <summary>
    /// Enums declared at file level come first, then those nested inside messages at any depth.
    /// </summary>
    public static IEnumerable<EnumDescriptor> Enums() =>
        All.SelectMany(f => f.EnumTypes)
            .Concat(All.SelectMany(f => f.MessageTypes).SelectMany(Walk).SelectMany(m => m.EnumTypes));

    /// <summary>
    /// Single throws both for an unknown name and for a name found twice, so a wrong row fails here
    /// and not later.
    /// </summary>
    public static MessageDescriptor Message(string fullName) => Messages().Single(m => m.FullName == fullName);

    /// <summary>
    /// Rows carry strings because the test runner can store and list those as separate cases,
    /// unlike descriptors.
    /// </summary>
    public static TheoryData<string> MessageNames() => new(Messages().Select(m => m.FullName));

    /// <summary>
    /// Yields a message before its nested types and goes down without a depth limit: A holding B,
    /// which holds C, gives A, B, C.
    /// </summary>
    private static IEnumerable<MessageDescriptor> Walk(MessageDescriptor message) =>
        new[] { message }.Concat(message.NestedTypes.SelectMany(Walk));
}
