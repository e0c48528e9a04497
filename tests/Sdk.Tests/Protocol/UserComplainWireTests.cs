/*
 * Pins the exact bytes of the user complaint messages, each vector being checked by
 * WireVector.Check. The cases centre on what is left out of the output: default values vanish,
 * while a nested message that is set stays, even when empty.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of user_complain.proto.</summary>
public sealed class UserComplainWireTests
{
    /// <summary>
    /// Complain and Ios have the number 0 and write nothing; Reply is 18 01 (field 3) and Google 70
    /// 03 (field 14). In the list each record has its own 0A tag and length, so 0A 02 08 01 is the
    /// record with PlayerId 1, followed by the one with Message "m".
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("message_type COMPLAIN is the default", new UserComplainMessage { MessageType = UserComplainMessage.Types.MessageType.Complain }, ""),
        new WireVector("message_type REPLY", new UserComplainMessage { MessageType = UserComplainMessage.Types.MessageType.Reply }, "18 01"),
        new WireVector("platform Google", new UserComplainMessage { Platform = Platform.Google }, "70 03"),
        new WireVector("platform Ios is the default", new UserComplainMessage { Platform = Platform.Ios }, ""),
        new WireVector("CSendUserComplainMessage unset", new CSendUserComplainMessage(), ""),
        new WireVector("CSendUserComplainMessage empty record", new CSendUserComplainMessage { Message = new UserComplainMessage() }, "0A 00"),
        new WireVector("SCheckUserComplainMessage true", new SCheckUserComplainMessage { Result = true }, "08 01"),
        new WireVector("SCheckUserComplainMessage false", new SCheckUserComplainMessage { Result = false }, ""),
        new WireVector("SListUserComplainMessage in list order",
            new SListUserComplainMessage { Messages = { new UserComplainMessage { PlayerId = 1 }, new UserComplainMessage { Message = "m" } } },
            "0A 02 08 01 0A 03 12 01 6D"));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();
}
