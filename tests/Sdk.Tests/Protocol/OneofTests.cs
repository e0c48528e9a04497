/*
 * Checks that a one-of holds at most one member and that its case property follows each change.
 * The theory walks every one-of found in the schema through descriptors, setting the members in
 * turn and then clearing them in two ways. The three facts after it repeat the replacement rule on
 * named payloads through ordinary typed properties, and pin some case numbers as literals, so a
 * renumbered field shows up there.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using ZorvikU3DSDK.Network.API.Protocol;
using Bi = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>The one-ofs: at most one member, a case named and numbered like it, replacement and clearing.</summary>
public sealed class OneofTests
{
    /// <summary>
    /// Rows are plain names made of the message's full name, a dot and the one-of's name. The
    /// theory rebuilds the same string to find its descriptor, so the two expressions have to stay
    /// alike.
    /// </summary>
    public static TheoryData<string> AllOneofs() => new(
        ProtocolFiles.Messages().SelectMany(m => m.Oneofs).Select(o => o.ContainingType.FullName + "." + o.Name));

    [Theory]
    [MemberData(nameof(AllOneofs))]
    public void EachMemberReplacesTheOtherAndClearingLeavesNone(string name)
    {
        var oneof = ProtocolFiles.Messages().SelectMany(m => m.Oneofs).Single(o => o.ContainingType.FullName + "." + o.Name == name);
        var message = MessageFill.New(oneof.ContainingType);
        // Generated as <Name>Case, the one-of name in upper camel case.
        var caseName = string.Concat(oneof.Name.Split('_').Select(w => char.ToUpperInvariant(w[0]) + w[1..])) + "Case";
        // The lookup depends on the name built above: a one-of called ad_unit would be split into
        // ad and unit and give AdUnitCase.
        var caseProperty = oneof.ContainingType.ClrType.GetProperty(caseName)!;
        // Reads the property afresh on each call and turns the enum into its number, which for a
        // set member equals the field number and for none is 0.
        int Case() => (int)caseProperty.GetValue(message)!;

        Assert.Equal(0, Case());
        Assert.Equal("None", Enum.GetName(caseProperty.PropertyType, 0));
        FieldDescriptor? previous = null;
        foreach (var member in oneof.Fields)
        {
            // Each member is filled with an empty message, which is enough to mark it as set. This
            // relies on the members being message types, since MessageType is not available for
            // scalar fields.
            member.Accessor.SetValue(message, MessageFill.New(member.MessageType));

            Assert.Equal(member.FieldNumber, Case());
            Assert.Equal(member.PropertyName, Enum.GetName(caseProperty.PropertyType, member.FieldNumber));
            // The first member has no predecessor; from the second on, the one set just before
            // must now read as null.
            if (previous is not null)
                Assert.Null(previous.Accessor.GetValue(message));
            previous = member;
        }

        // Setting the member that is currently held to null empties the whole one-of, so the case
        // returns to 0.
        previous!.Accessor.SetValue(message, null);
        Assert.Equal(0, Case());

        // One member is set again so that Clear has something to remove. The empty byte array then
        // shows that nothing of it is left to be written.
        oneof.Fields[0].Accessor.SetValue(message, MessageFill.New(oneof.Fields[0].MessageType));
        oneof.Accessor.Clear(message);
        Assert.Equal(0, Case());
        Assert.Null(oneof.Fields[0].Accessor.GetValue(message));
        Assert.Empty(message.ToByteArray());
    }

    [Fact]
    public void AdEventReplacesSessionEvent()
    {
        var payload = new BiEventCommon { SessionEvent = new Bi.SessionEvent() };
        payload.AdEvent = new Bi.AdEvent();

        Assert.Equal(BiEventCommon.PayloadOneofCase.AdEvent, payload.PayloadCase);
        // The case number is the member's field number on the wire, here 10.
        Assert.Equal(10, (int)payload.PayloadCase);
        Assert.Null(payload.SessionEvent);

        payload.ClearPayload();
        Assert.Equal(BiEventCommon.PayloadOneofCase.None, payload.PayloadCase);
        Assert.Null(payload.AdEvent);
    }

    [Fact]
    public void ItemChangeReplacesGameEvent()
    {
        // Initializer members are assigned in the order written, so ItemChange comes second and
        // displaces GameEvent.
        var record = new BiEventMoxaro { GameEvent = new Mx.GameEvent(), ItemChange = new Mx.ItemChange() };
        Assert.Equal(BiEventMoxaro.PayloadOneofCase.ItemChange, record.PayloadCase);
        Assert.Null(record.GameEvent);
        Assert.Equal(17, (int)BiEventMoxaro.PayloadOneofCase.MonetizationIAPEvent);
    }

    [Fact]
    public void GetProfileReplacesLoginInARequest()
    {
        var request = new Request { CLogin = new CLogin() };
        request.CGetProfile = new CGetProfile();
        Assert.Equal(16, (int)request.PayloadCase);
        Assert.Null(request.CLogin);
    }
}
