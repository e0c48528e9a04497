/*
 * Checks the message classes against protoc in both directions, using one shared table of samples.
 * Each sample names a schema file, holds a filled message and gives the text protoc uses for it.
 * One test serialises the message and has protoc decode the bytes to text. The other has protoc
 * encode the text and parses those bytes with our parser. Samples feeds both tests, so a new entry
 * there is covered in each direction.
 */
using Google.Protobuf;
using ZorvikU3DSDK.Network.API.Protocol;
using Bi = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types;
using File = ZorvikU3DSDK.Network.API.Protocol.File;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Our messages against the reference compiler reading the same schema files.</summary>
public sealed class ReferenceCompilerTests
{
    /// <summary>A message, the schema file that declares it, and its text form as protoc writes it.</summary>
    public sealed record Sample(string File, IMessage Message, string Text)
    {
        /// <summary>
        /// The full name replaces the record's generated ToString, which would print the message
        /// and its whole multi-line text wherever the sample is displayed.
        /// </summary>
        public override string ToString() => Message.Descriptor.FullName;
    }

    /// <summary>
    /// Each text must match protoc's output exactly, including field order and two-space nesting;
    /// the closing quotes of the raw literal set the margin that is cut off. Enum values appear by
    /// their schema names, but (ErrorCode)300 is written as the number 300. Bytes are escaped in
    /// octal unless printable, so 0x5A 0x00 becomes "Z\000" and 255 becomes "\377". A message that
    /// is set but empty still prints its braces, as c_heart_beat does. The maps hold one entry
    /// each, so entry order cannot affect the comparison.
    /// </summary>
    public static TheoryData<Sample> Samples() => new(
        new Sample("account.proto", new CLogin { DeviceId = "a", Platform = Platform.Google, InviteCode = "i" },
            """
            device_id: "a"
            platform: PLATFORM_GOOGLE
            invite_code: "i"
            """),
        new Sample("account.proto", new SLogin
            {
                PlayerId = 42,
                Abtests = { ["a"] = "1" },
                Config = new ClientConfig { Json = "{}" },
                ServerStatus = SLogin.Types.ServerStatus.PrepareMaintaining,
                Region = new SLogin.Types.Region { TimeZone = "UTC" },
                Expire = 86400000,
            },
            """
            player_id: 42
            abtests {
              key: "a"
              value: "1"
            }
            config {
              json: "{}"
            }
            server_status: PREPARE_MAINTAINING
            region {
              time_zone: "UTC"
            }
            expire: 86400000
            """),
        new Sample("bi.proto", new BiEventCommon { AdEvent = new Bi.AdEvent { AdEventType = Bi.AdEventType.Fill, AdUnitId = "k@max", PredictedEcpm = 2.5f } },
            """
            ad_event {
              ad_event_type: AD_EVENT_TYPE_FILL
              ad_unit_id: "k@max"
              predicted_ecpm: 2.5
            }
            """),
        new Sample("bi.proto", new BiEvent
            {
                Common = new BiEvent.Types.Common { Platform = Platform.Google, LocalVersion = 3, ClientVersionName = "1.0" },
                PayloadType = "BiEventMoxaro",
                Payload = ByteString.CopyFrom(0x5A, 0x00),
            },
            """
            common {
              platform: PLATFORM_GOOGLE
              local_version: 3
              client_version_name: "1.0"
            }
            payload_type: "BiEventMoxaro"
            payload: "Z\000"
            """),
        new Sample("moxaro/moxaro_bi.proto", new BiEventMoxaro
            {
                Common = new Mx.Common { CurrentCoin = 100 },
                ItemChange = new Mx.ItemChange { Item = "Coin", Amount = -5, Reason = Mx.ItemChangeReason.Ads },
            },
            """
            common {
              current_coin: 100
            }
            item_change {
              item: "Coin"
              amount: -5
              reason: ITEM_CHANGE_REASON_ADS
            }
            """),
        new Sample("moxaro/moxaro_bi.proto", new BiEventMoxaro { MonetizationIAPEvent = new Mx.MonetizationIAPEvent { TransctionId = "t" } },
            """
            monetization_i_a_p_event {
              transction_id: "t"
            }
            """),
        new Sample("root.proto", new Response
            {
                Errno = (ErrorCode)300,
                Errmsg = "x",
                SUpdateProfile = new SUpdateProfile { Profile = new Profile { Json = "{}", Version = 9 } },
            },
            """
            errno: 300
            errmsg: "x"
            s_update_profile {
              profile {
                json: "{}"
                version: 9
              }
            }
            """),
        new Sample("root.proto", new Request { CHeartBeat = new CHeartBeat() },
            """
            c_heart_beat {
            }
            """),
        new Sample("personas/personas_api.proto", new SGetPersonas { Personas = new Personas { PlayerId = 1, SourceCampaign = "c", MaxLevelId = 12 } },
            """
            personas {
              player_id: 1
              source_campaign: "c"
              max_level_id: 12
            }
            """),
        new Sample("mail.proto", new Mail
            {
                MailType = Mail.Types.MailType.Questionnaire,
                Rewards = { new Mail.Types.Reward { RewardType = "coin", RewardValue = 5 } },
                LocaleMailInfos = { ["en"] = new Mail.Types.MailInfo { Title = "t" } },
            },
            """
            mail_type: QUESTIONNAIRE
            rewards {
              reward_type: "coin"
              reward_value: 5
            }
            locale_mail_infos {
              key: "en"
              value {
                title: "t"
              }
            }
            """),
        new Sample("helpers.proto", new CUploadFile { File = new File { FileType = "png", FileData = ByteString.CopyFrom(1, 2, 255) } },
            """
            file {
              file_type: "png"
              file_data: "\001\002\377"
            }
            """),
        new Sample("shop.proto", new SGetShopConfig { ShopSaleConfigs = { new ShopSaleConfig { ShopItemId = 3, DisplayStyle = -1 } } },
            """
            shop_sale_configs {
              shop_item_id: 3
              display_style: -1
            }
            """),
        new Sample("gift.proto", new Gift { GiftStatus = GiftStatus.Helped, IsToday = true },
            """
            gift_status: HELPED
            is_today: true
            """));

    /// <summary>
    /// Covers our writer: a wrong field number, wire type or enum value makes protoc print a
    /// different name or value, or a bare number, and the texts then differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void ReferenceCompilerReadsOurBytes(Sample sample)
    {
        // The message's own descriptor supplies the type name, so a sample has to state only the
        // schema file that protoc should load.
        var text = Protoc.Decode(sample.File, sample.Message.Descriptor.FullName, sample.Message.ToByteArray());
        // Line endings are unified because the literal takes those of the source file while
        // protoc's may differ. TrimEnd is needed because a raw literal has no newline after its
        // last line.
        Assert.Equal(sample.Text.ReplaceLineEndings("\n").TrimEnd(), text.ReplaceLineEndings("\n").TrimEnd());
    }

    /// <summary>
    /// Covers our reader, with bytes that our own writer never touched, so an error made alike in
    /// writing and reading cannot cancel itself out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void ReferenceCompilerBytesParseIntoEqualObjects(Sample sample)
    {
        // The sample's text is the input here, so it must also be valid for protoc to read, not
        // just equal to what protoc prints.
        var bytes = Protoc.Encode(sample.File, sample.Message.Descriptor.FullName, sample.Text);
        // Message equality includes unknown fields, so a value that arrives under a number our
        // class does not declare fails here instead of being passed over.
        Assert.Equal(sample.Message, sample.Message.Descriptor.Parser.ParseFrom(bytes));
    }
}
