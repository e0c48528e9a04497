/*
 * Pins the wire form of the mail and gift messages, with weight on presence, enums and maps.
 * Vectors covers encoding and Parsed covers reading followed by writing back, and both theories
 * leave the comparison to the row's Check. The rows set one or two fields at a time, so a mismatch
 * points at a single field number or rule.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of mail.proto and gift.proto.</summary>
public sealed class MailGiftWireTests
{
    /// <summary>
    /// An empty gift_info that is set still writes 12 00, while an unset one writes nothing, so
    /// presence survives the wire. Enum numbers without a declared name are written as they stand.
    /// Map entries are nested messages with the key at 1 and the value at 2: in 62 07 0A 02 65 6E
    /// 12 01 6C, field 12 holds seven bytes, four for the key "en" and three for the value "l".
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("CListMail", new CListMail(), ""),
        new WireVector("CListGifts", new CListGifts(), ""),
        new WireVector("SSendGifts", new SSendGifts(), ""),
        new WireVector("SAskGifts", new SAskGifts(), ""),
        new WireVector("GiftInfo", new GiftInfo(), ""),
        new WireVector("Gift is_today", new Gift { IsToday = true }, "40 01"),
        new WireVector("Mail is_pop", new Mail { IsPop = true }, "50 01"),
        new WireVector("CSendGifts empty gift_info", new CSendGifts { GiftInfo = new GiftInfo() }, "12 00"),
        new WireVector("CAskGifts empty gift_info", new CAskGifts { GiftInfo = new GiftInfo() }, "12 00"),
        new WireVector("CSendGifts gift_info unset", new CSendGifts(), ""),
        new WireVector("CClaimGifts one empty id", new CClaimGifts { GiftIds = { "" } }, "0A 00"),
        new WireVector("CSendGifts targets", new CSendGifts { TargetFacebookIds = { "a", "b" } }, "0A 01 61 0A 01 62"),
        new WireVector("Mail undeclared mail_type is kept", new Mail { MailType = (Mail.Types.MailType)5 }, "18 05"),
        new WireVector("Mail mail_status", new Mail { MailStatus = Mail.Types.MailStatus.Rewarded }, "20 02"),
        new WireVector("Gift undeclared gift_status is kept", new Gift { GiftStatus = (GiftStatus)9 }, "30 09"),
        new WireVector("Mail reward", new Mail { Rewards = { new Mail.Types.Reward { RewardType = "c", RewardValue = 10, RewardId = 2 } } },
            "32 07 0A 01 63 10 0A 18 02"),
        new WireVector("Mail locale_mail_infos", new Mail { LocaleMailInfos = { ["en"] = new Mail.Types.MailInfo { Title = "t" } } },
            "42 09 0A 02 65 6E 12 03 0A 01 74"),
        new WireVector("Mail locale_links", new Mail { LocaleLinks = { ["en"] = "l" } }, "62 07 0A 02 65 6E 12 01 6C"),
        new WireVector("SClaimMail", new SClaimMail { MailId = "m" }, "0A 01 6D"),
        new WireVector("Gift skips number 2", new Gift { GiftId = "g", SenderFacebookId = "s" }, "0A 01 67 1A 01 73"));

    /// <summary>
    /// When a map key arrives twice, the later entry replaces the earlier one outright and is not
    /// merged into it. The first "en" record carries the title "t" and the second the message "m",
    /// and the result has the message alone. Gift has no field 2, so 12 01 78 is held as unknown
    /// and written after the declared field.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("Gift field 2 is kept and written last", "12 01 78 0A 01 67",
            new Gift { GiftId = "g" }, "0A 01 67 12 01 78", KeepsUnknown: true),
        new ParseVector("CSendGifts empty gift_info stays present", "12 00", new CSendGifts { GiftInfo = new GiftInfo() }, "12 00"),
        new ParseVector("Mail repeated locale_links key keeps the later value", "62 07 0A 02 65 6E 12 01 61 62 07 0A 02 65 6E 12 01 62",
            new Mail { LocaleLinks = { ["en"] = "b" } }, "62 07 0A 02 65 6E 12 01 62"),
        new ParseVector("Mail repeated locale_mail_infos key replaces the whole record", "42 09 0A 02 65 6E 12 03 0A 01 74 42 09 0A 02 65 6E 12 03 12 01 6D",
            new Mail { LocaleMailInfos = { ["en"] = new Mail.Types.MailInfo { Message = "m" } } }, "42 09 0A 02 65 6E 12 03 12 01 6D"),
        new ParseVector("SListMail from nothing", "", new SListMail(), ""));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    /// <summary>
    /// Check parses with the parser of the expected message's own type, so a row names its type
    /// just by the message it builds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();
}
